using System.Reflection;
using Quenvale.Engine;
using Quenvale.Engine.Assets;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// The page keys of the asset catalog ("Popups/", "Dialogs/", "Pages/", "Panels/" + class name) and the
/// asynchronous instantiation of page objects from them. Any concrete page class of the loaded game
/// assemblies can be made from its key.
/// </summary>
public static class PageCatalog
{
    public static readonly string[] Prefixes = ["Popups/", "Dialogs/", "Pages/", "Panels/"];

    private static readonly object Gate = new();
    private static AssetCatalog? _registeredOn;
    private static Dictionary<string, Type>? _types;

    /// <summary>The catalog key of a page class: by the first of the words Popup, Dialog, Page, Panel in its name; empty for none.</summary>
    public static string KeyFor(string className)
    {
        if (className.Contains("Popup", StringComparison.Ordinal)) return "Popups/" + className;
        if (className.Contains("Dialog", StringComparison.Ordinal)) return "Dialogs/" + className;
        if (className.Contains("Page", StringComparison.Ordinal)) return "Pages/" + className;
        if (className.Contains("Panel", StringComparison.Ordinal)) return "Panels/" + className;
        return string.Empty;
    }

    public static string KeyFor(Type type) => KeyFor(type.Name);

    /// <summary>The concrete page class of that simple name, or null.</summary>
    public static Type? FindPageType(string className)
    {
        lock (Gate)
        {
            _types ??= ScanPageTypes();
            return _types.TryGetValue(className, out var t) ? t : null;
        }
    }

    /// <summary>Teaches the main catalog the page keys (once per catalog).</summary>
    public static void EnsureRegistered()
    {
        var catalog = AssetCatalog.Main;
        lock (Gate)
        {
            if (ReferenceEquals(_registeredOn, catalog)) return;
            _registeredOn = catalog;
        }
        foreach (var prefix in Prefixes)
        {
            var p = prefix;
            catalog.RegisterPrefix(p, key =>
            {
                var name = key[p.Length..];
                var type = FindPageType(name);
                return type is not null && KeyFor(type) == key ? new PagePrefab(type) : null;
            });
        }
    }

    /// <summary>
    /// Makes the object stored under <paramref name="key"/> as a child of <paramref name="parent"/> in a coming
    /// frame, as a remote catalog would; <paramref name="completed"/> gets it, or null when nothing could be made.
    /// </summary>
    public static void InstantiateAsync(string key, Transform parent, Action<GameObject?> completed)
    {
        EnsureRegistered();
        GameLoop.Post(() =>
        {
            GameObject? made = null;
            if (!string.IsNullOrEmpty(key) && parent && AssetCatalog.Main.TryLoad<PagePrefab>(key, out var prefab) && prefab is not null)
                made = prefab.Instantiate(parent);
            completed(made);
        });
    }

    /// <summary>Releases an object made by <see cref="InstantiateAsync"/>.</summary>
    public static void ReleaseInstance(GameObject? go)
    {
        if (go is not null && go) EngineObject.Destroy(go);
    }

    /// <summary>
    /// Scans the page classes now (start-up, on a worker): the scan loads every type of the game's assemblies, which
    /// on the main thread froze the frame of the first popup.
    /// </summary>
    public static void Prewarm() => FindPageType(string.Empty);

    private static Dictionary<string, Type> ScanPageTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var pages = typeof(UIPage).Assembly;
        var pagesName = pages.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            // Only the pages' own assembly and those built on it can hold a page: the libraries' thousands of types
            // are not loaded for nothing.
            if (asm != pages && !asm.GetReferencedAssemblies().Any(r => r.Name == pagesName)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(UIPage).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                map.TryAdd(t.Name, t);
            }
        }
        return map;
    }

    /// <summary>Forgets the scanned classes (tests that load page classes late).</summary>
    internal static void ResetTypes()
    {
        lock (Gate) _types = null;
    }
}
