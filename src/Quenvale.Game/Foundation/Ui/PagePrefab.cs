using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// What the asset catalog holds under a page key: the recipe of one page class. Each instantiation makes a
/// fresh object under the given parent and lets the page build its own widget tree.
/// </summary>
public sealed class PagePrefab
{
    public PagePrefab(Type pageType)
    {
        if (!typeof(UIPage).IsAssignableFrom(pageType) || pageType.IsAbstract)
            throw new ArgumentException($"{pageType.Name} is not a concrete page class.", nameof(pageType));
        PageType = pageType;
    }

    public Type PageType { get; }

    /// <summary>Makes the page's object (active, full-screen under <paramref name="parent"/>); null when building fails (logged).</summary>
    public GameObject? Instantiate(Transform parent)
    {
        var go = GameObject.CreateUI(PageType.Name + "(Clone)", parent);
        try
        {
            go.rectTransform!.Stretch();
            go.AddComponent<GraphicRaycaster>();
            var page = (UIPage)Activator.CreateInstance(PageType)!;
            go.AddComponent<Component>(page);
            page.EnsureBuilt();
            return go;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Page {PageType.Name} could not be built");
            EngineObject.DestroyImmediate(go);
            return null;
        }
    }
}
