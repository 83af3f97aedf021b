using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// The scene's one UI controller: finds a page by its class, creates it from the page catalog on first use, shows
/// and hides it, releases created pages when they are hidden, counts the open popups, fits the canvas to phones
/// and tablets and applies the safe area.
/// </summary>
public sealed class UIController : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private static readonly HashSet<UIPage> CountedPopups = new();
    private static readonly Dictionary<UIPage, List<Action>> PendingHides = new();
    private static Dictionary<Type, UIPage> _pagesLink = new();

    /// <summary>The pages placed in the scene, in scene order.</summary>
    public List<UIPage> pages { get; } = new();

    public NotchSaveArea notchSaveArea { get; } = new();

    public CanvasScaler? CanvasScaler { get; set; }

    /// <summary>Pages created from the catalog at run time, oldest first.</summary>
    public List<UIPage> instancePages { get; } = new();

    /// <summary>Where created pages are placed.</summary>
    public Transform? parent { get; set; }

    public static UIController? instance { get; private set; }

    public static IReadOnlyDictionary<Type, UIPage> pagesLink => _pagesLink;

    /// <summary>The scene's 3D game page, looked up once by <see cref="Initialise"/>.</summary>
    public static UIPage? _gamePagePage { get; private set; }

    /// <summary>Popups shown and not yet hidden; never below zero, each popup counted once.</summary>
    public static int activePopups => CountedPopups.Count;

    public static bool isTablet { get; private set; }

    /// <summary>A popup is being opened through <see cref="ShowPage{T}"/> and has not been shown yet.</summary>
    public static bool isOpeningPopup { get; private set; }

    static UIController()
    {
        GameLoop.Resetting += ResetStatics;
    }

    private static void ResetStatics()
    {
        instance = null;
        _pagesLink = new();
        _gamePagePage = null;
        CountedPopups.Clear();
        PendingHides.Clear();
        isOpeningPopup = false;
        isTablet = false;
    }

    /// <summary>
    /// Makes the UI root: a canvas scaled from 1080 x 1920, a "Pages" node for created pages, and the controller.
    /// The caller adds scene pages to <see cref="pages"/> and then calls <see cref="Initialise"/> and <see cref="InitialisePages"/>.
    /// </summary>
    public static UIController Create(string name = "UI", int sortingOrder = 0)
    {
        var canvas = Canvas.Create(name, sortingOrder);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        var pagesNode = GameObject.CreateUI("Pages", canvas.transform).rectTransform!;
        pagesNode.Stretch();
        var controller = canvas.gameObject.AddComponent<UIController>();
        controller.CanvasScaler = scaler;
        controller.parent = pagesNode;
        controller.notchSaveArea.safePanels.Add(pagesNode);
        return controller;
    }

    /// <summary>
    /// The canvas match for a screen: height (1) on tablets, below an aspect ratio of 2 and in any landscape window
    /// (the portrait column fits its height there; matching a wide window's width would push the column off it), else width (0).
    /// </summary>
    public static float CanvasMatchFor(bool tablet, float aspectRatio, bool landscape = false) =>
        tablet || landscape || aspectRatio < 2.0f ? 1f : 0f;

    public void Initialise()
    {
        instance = this;
        ScreenRetexter.Install();
        CountedPopups.Clear();
        PendingHides.Clear();
        isTablet = GameUtils.GetTabletStage();
        if (CanvasScaler is not null) CanvasScaler.matchWidthOrHeight = CanvasMatchFor(isTablet, GameUtils.GetAspectRatio(), Screen.width > Screen.height);
        _pagesLink = new Dictionary<Type, UIPage>();
        foreach (var page in pages)
        {
            if (!page) continue;
            if (!_pagesLink.TryAdd(page.GetType(), page))
                Log.Error($"UIController: the scene holds two pages of class {page.GetType().Name}; the second is ignored.");
        }
        _gamePagePage = pages.FirstOrDefault(p => p && p.GetType().Name == "GamePage");
        if (_gamePagePage is null) L.E("UIController: no GamePage in the scene");
    }

    public void InitialisePages()
    {
        notchSaveArea.Refresh();
        foreach (var page in pages)
        {
            if (!page) continue;
            page.EnsureBuilt();
            if (!page.IsPopup) page.Initialise();
            page.DisablePage();
            Subscribe(page);
        }
    }

    public void RefreshSafeAreas() => notchSaveArea.Refresh();

    // ---- showing ----

    public static void ShowPage<T>(Action<T>? onInitialize = null, Action? onAnimationCompleted = null) where T : UIPage =>
        ShowPage(typeof(T), onInitialize is null ? null : p => onInitialize((T)p), onAnimationCompleted);

    /// <summary>Shows the page of <paramref name="pageType"/>, creating it when needed.</summary>
    public static void ShowPage(Type pageType, Action<UIPage>? onInitialize, Action? onAnimationCompleted)
    {
        // Any popup, also one derived through a shared base, counts as opening until it is made.
        var opening = typeof(UIPopup).IsAssignableFrom(pageType);
        if (opening) isOpeningPopup = true;
        var controller = instance;
        if (controller is null || !controller)
        {
            if (opening) isOpeningPopup = false;
            return;
        }
        if (_pagesLink.TryGetValue(pageType, out var registered) && registered)
        {
            try
            {
                if (registered.IsPopup) registered.Initialise();
                onInitialize?.Invoke(registered);
                ShowPage(registered, onAnimationCompleted);
            }
            finally
            {
                if (opening) isOpeningPopup = false;
            }
            return;
        }
        controller.InstantiatePage(pageType, page =>
        {
            try
            {
                if (page is null) return;
                _pagesLink.TryAdd(pageType, page);
                page.Initialise();
                onInitialize?.Invoke(page);
                ShowPage(page, onAnimationCompleted);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Page {pageType.Name} failed while opening");
            }
            finally
            {
                if (opening) isOpeningPopup = false;
            }
        });
    }

    /// <summary>Shows a given page; nothing (not even the callback) when it is already displayed.</summary>
    public static void ShowPage(UIPage page, Action? onAnimationCompleted)
    {
        if (page is null || !page || page.IsPageDisplayed) return;
        if (page.IsPopup) CountedPopups.Add(page);
        if (page.graphicRaycaster is { } raycaster) raycaster.enabled = true;
        Subscribe(page);
        page.transform.SetAsLastSibling();
        page.EnablePage();
        page.PlayShowAnimation(onAnimationCompleted);
    }

    // ---- hiding ----

    public static void HidePage<T>(Action? onPageClosed = null) where T : UIPage => HidePage(typeof(T), onPageClosed);

    public static void HidePage(Type pageType, Action? onPageClosed = null)
    {
        var controller = instance;
        if (controller is null || !controller) return;
        var created = controller.instancePages.FirstOrDefault(pageType.IsInstanceOfType);
        if (!_pagesLink.TryGetValue(pageType, out var page) || !page || !page.IsPageDisplayed)
        {
            onPageClosed?.Invoke();
            return;
        }
        // A second hide while the first is still animating waits for that one instead of closing twice.
        if (PendingHides.TryGetValue(page, out var waiting))
        {
            if (onPageClosed is not null) waiting.Add(onPageClosed);
            return;
        }
        var closers = new List<Action>();
        if (onPageClosed is not null) closers.Add(onPageClosed);
        PendingHides[page] = closers;
        Unsubscribe(page);
        var done = false;
        page.PlayHideAnimation(() =>
        {
            if (done) return;
            done = true;
            PendingHides.Remove(page);
            if (created is not null)
            {
                controller.instancePages.Remove(created);
                if (_pagesLink.TryGetValue(pageType, out var current) && ReferenceEquals(current, created)) _pagesLink.Remove(pageType);
                else _pagesLink.Remove(pageType);
                PageCatalog.ReleaseInstance(created.gameObject);
            }
            if (page.IsPopup) CountedPopups.Remove(page);
            foreach (var c in closers)
            {
                try { c(); }
                catch (Exception e) { Log.Exception(e, $"Close callback of {pageType.Name} failed"); }
            }
        });
    }

    /// <summary>Hides every shown popup except those of exactly <paramref name="anotherOf"/>; calls no popup's onHide.</summary>
    public static void CloseAllPopups(Type? anotherOf = null)
    {
        var controller = instance;
        if (controller is null || !controller) return;
        foreach (var page in controller.pages.ToArray())
        {
            if (!ShouldClose(page, anotherOf)) continue;
            CloseQuietly(page);
        }
        for (var i = controller.instancePages.Count - 1; i >= 0; i--)
        {
            var page = controller.instancePages[i];
            if (!ShouldClose(page, anotherOf)) continue;
            CloseQuietly(page);
            controller.instancePages.RemoveAt(i);
            if (_pagesLink.TryGetValue(page.GetType(), out var reg) && ReferenceEquals(reg, page)) _pagesLink.Remove(page.GetType());
            PageCatalog.ReleaseInstance(page.gameObject);
        }
    }

    private static bool ShouldClose(UIPage page, Type? anotherOf) =>
        page && page.IsPopup && page.IsPageDisplayed && page.GetType() != anotherOf;

    private static void CloseQuietly(UIPage page)
    {
        Unsubscribe(page);
        PendingHides.Remove(page);
        page.PlayHideAnimation(null);
        if (page.graphicRaycaster is { } r) r.enabled = false;
        CountedPopups.Remove(page);
    }

    // ---- lookups ----

    public static T? GetPage<T>() where T : UIPage => GetPage(typeof(T)) as T;

    public static UIPage? GetPage(Type pageType) =>
        _pagesLink.TryGetValue(pageType, out var page) && page ? page : null;

    /// <summary>The registered page whose class has this simple name (for screens owned by later parts).</summary>
    public static UIPage? GetPageByName(string className)
    {
        foreach (var (type, page) in _pagesLink)
            if (type.Name == className && page) return page;
        return null;
    }

    /// <summary>True when a popup may open on the home tab right now.</summary>
    public static bool CanOpenPopupOnMainPageImmediately()
    {
        var main = UiServices.MainScreen;
        return activePopups == 0 && main.IsMainMenuPageActive && main.IsMainPageShowing && !main.IsMainMenuAnimating &&
               main.IsLevelDisposed;
    }

    public static void OnPageClosed(UIPage page)
    {
        if (page) page.DisablePage();
    }

    // ---- creation ----

    public void InstantiatePage<T>(Action<T?> callback) where T : UIPage =>
        InstantiatePage(typeof(T), p => callback(p as T));

    /// <summary>Creates the page of <paramref name="pageType"/> from the catalog; the callback gets it, or null on failure.</summary>
    public void InstantiatePage(Type pageType, Action<UIPage?> callback)
    {
        var key = PageCatalog.KeyFor(pageType);
        var under = parent ?? transform;
        PageCatalog.InstantiateAsync(key, under, go =>
        {
            if (go is null)
            {
                L.E($"UIController: no page could be made for \"{key}\"", true);
                callback(null);
                return;
            }
            go.SetActive(false);
            go.name = go.name.Replace("(Clone)", "", StringComparison.Ordinal);
            var page = go.GetComponent<UIPage>();
            if (page is null || !pageType.IsInstanceOfType(page) || instancePages.Any(pageType.IsInstanceOfType))
            {
                PageCatalog.ReleaseInstance(go);
                callback(null);
                return;
            }
            instancePages.Add(page);
            callback(page);
        });
    }

    // ---- connectivity ----

    private static void Subscribe(UIPage page) =>
        InternetReachabilityManager.GetInstance()?.AddListener(page.OnConnectionStateChanged);

    private static void Unsubscribe(UIPage page) =>
        InternetReachabilityManager.GetInstance()?.RemoveListener(page.OnConnectionStateChanged);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
