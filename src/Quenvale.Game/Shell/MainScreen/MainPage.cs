/*
 * Builds the main screen's layers (sky, panel viewport, tab bar) and answers the UI framework's
 * questions about it. BuildLayout creates the objects, hands the viewport to TabBar for its panels
 * and then registers the page as UiServices.MainScreen. Showing the page starts the music, reloads
 * the bar and the home panel, and subscribes to the user's server updates, which trigger the same
 * two reloads while the page is displayed. The state queries hold nothing themselves: they read
 * TabBar, MainMenuPanel or the level controller and fall back to a fixed answer when that object
 * is missing.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>The main screen between levels: the five tab panels side by side and the tab bar below them.</summary>
public sealed class MainPage : UIPage, IMainScreen
{
    public const float TabBarHeight = 220f;

    private static MainPage? _instance;

    /// <summary>
    /// Yields null both before the page is laid out and once the stored object fails the engine's
    /// own truth test, so callers need just a null check.
    /// </summary>
    public static MainPage? instance => _instance is { } p && p ? p : null;

    public TabBar? tabBar { get; private set; }

    static MainPage()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void BuildLayout()
    {
        _instance = this;
        var root = (RectTransform)transform;
        var background = UiStyle.Stretched("Background", root);
        var sky = background.gameObject.AddComponent<Image>();
        sky.sprite = HomeArt.Gradient;
        sky.raycastTarget = false;
        // Soft shapes drifting behind everything, so the sky is not one flat sheet.
        HomeArt.Bubble(background, new Vector2(-430, 640), 520, 0.10f);
        HomeArt.Bubble(background, new Vector2(470, 250), 380, 0.08f);
        HomeArt.Bubble(background, new Vector2(-380, -420), 300, 0.07f);
        HomeArt.Bubble(background, new Vector2(420, -640), 560, 0.09f);
        HomeArt.Bubble(background, new Vector2(60, 880), 260, 0.06f);
        var viewport = UiStyle.Stretched("Viewport", root);
        // The viewport's bottom edge rises by the same 220 units that the bar below takes as its
        // height, so panels and bar do not overlap.
        viewport.offsetMin = new Vector2(0, TabBarHeight);
        var barRoot = UiStyle.Stretched("TabBar", root);
        // Both vertical anchors now sit on the bottom edge, which makes the offset on the next
        // line the bar's height.
        barRoot.anchorMax = new Vector2(1, 0);
        barRoot.offsetMax = new Vector2(0, TabBarHeight);
        barRoot.gameObject.AddComponent<Image>().color = UiStyle.HeaderDark;
        var edge = UiStyle.Stretched("TopEdge", barRoot);
        edge.anchorMin = new Vector2(0, 1);
        edge.offsetMin = new Vector2(0, -8);
        var edgeImage = edge.gameObject.AddComponent<Image>();
        edgeImage.color = UiStyle.Header;
        edgeImage.raycastTarget = false;
        tabBar = barRoot.gameObject.AddComponent<TabBar>();
        tabBar.Build(viewport, barRoot);
        UiServices.MainScreen = this;
    }

    public override void Initialise()
    {
        base.Initialise();
        tabBar?.Initialise();
    }

    public override void PlayShowAnimation(Action? callback)
    {
        var audio = AudioManager.sInstance;
        if (audio is not null) audio.StopIfPlayingAndPlayMusic(AudioManager.Music.levelMusic, AudioManager.Music.gameMusic);
        callback?.Invoke();
        tabBar?.ReloadPanelData();
        MainMenuPanel.instance?.ReloadPanelData();
        if (App.user is { } user)
        {
            // Removing first keeps one subscription however often the page is shown; hiding leaves
            // it in place, and the handler checks for itself whether the page is displayed.
            user.onUserDataUpdatedFromServer.RemoveListener(OnUserDataUpdatedFromServer);
            user.onUserDataUpdatedFromServer.AddListener(OnUserDataUpdatedFromServer);
        }
    }

    public override void PlayHideAnimation(Action? callback)
    {
        AudioManager.sInstance?.StopIfPlaying(AudioManager.Music.gameMusic);
        UIController.OnPageClosed(this);
        callback?.Invoke();
    }

    public static void OnUserDataUpdatedFromServer()
    {
        if (!Startup.SplashController.isGameSceneLoadFinished || instance is not { IsPageDisplayed: true }) return;
        Events.EventManager.instance?.Initialize();
        instance.tabBar?.ReloadPanelData();
        MainMenuPanel.instance?.ReloadPanelData();
    }

    // ---- what the UI framework asks of the main screen ----

    public bool IsMainPageShowing => IsPageDisplayed && gameObject.activeInHierarchy;
    /// <summary>
    /// This and the next property ask the same question but differ without a tab bar: false here,
    /// true there.
    /// </summary>
    public bool IsMainMenuPanelSelected => tabBar?.IsMainMenuPageActive() ?? false;
    public bool IsMainMenuPageActive => tabBar?.IsMainMenuPageActive() ?? true;
    public bool IsStorePageActive => tabBar?.IsStorePageActive() ?? false;
    public bool IsMainMenuAnimating => MainMenuPanel.instance?.isAnimating ?? false;
    /// <summary>
    /// True as well when there is no game controller or no level controller.
    /// </summary>
    public bool IsLevelDisposed => !(Modes.Match3d.QuenvaleGameController.instance?.levelController?.IsLevelActive ?? false);

    public void FillIapAnimationLayout(Data.Config.StoreRewardItemConfig[]? rewards, Action? onCompleted) =>
        MainMenuPanel.instance?.FillIapAnimationLayout(rewards, onCompleted);
}
