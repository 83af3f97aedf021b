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
        UiStyle.Stretched("Background", root).gameObject.AddComponent<Image>().color = Color.FromBytes(92, 140, 220);
        var viewport = UiStyle.Stretched("Viewport", root);
        viewport.offsetMin = new Vector2(0, TabBarHeight);
        var barRoot = UiStyle.Stretched("TabBar", root);
        barRoot.anchorMax = new Vector2(1, 0);
        barRoot.offsetMax = new Vector2(0, TabBarHeight);
        barRoot.gameObject.AddComponent<Image>().color = Color.FromBytes(70, 48, 160);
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
        instance.tabBar?.ReloadPanelData();
        MainMenuPanel.instance?.ReloadPanelData();
    }

    // ---- what the UI framework asks of the main screen ----

    public bool IsMainPageShowing => IsPageDisplayed && gameObject.activeInHierarchy;
    public bool IsMainMenuPanelSelected => tabBar?.IsMainMenuPageActive() ?? false;
    public bool IsMainMenuPageActive => tabBar?.IsMainMenuPageActive() ?? true;
    public bool IsStorePageActive => tabBar?.IsStorePageActive() ?? false;
    public bool IsMainMenuAnimating => MainMenuPanel.instance?.isAnimating ?? false;
    public bool IsLevelDisposed => !(Modes.Match3d.QuenvaleGameController.instance?.levelController?.IsLevelActive ?? false);

    public void FillIapAnimationLayout(Data.Config.StoreRewardItemConfig[]? rewards, Action? onCompleted) =>
        MainMenuPanel.instance?.FillIapAnimationLayout(rewards, onCompleted);
}
