using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// The game's first scene: the application object, the run's services and their doors, the UI root with the main
/// page, the two modes' controllers and the splash, which then runs the start-up.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Builds the scene and shows the splash. Call once, after the data folder is set.</summary>
    public static SplashController Start()
    {
        var app = new GameObject("App").AddComponent<App>();

        // The doors of the other subsystems to the player of the run.
        UiServices.CurrentUser = () => App.user;
        LevelServices.CurrentUser = () => App.user;
        ConfigBindings.Player = () => App.user;
        UserServices.UseDesktopKeyChain();
        UserSaving.Install();
        LocalRemoteConfigService.InstallDefault();
        NTPDateManager.FetchGate = () => InternetReachabilityManager.GetInstance() is not null;

        AudioManager.Create();
        AddressablesManager.Create();
        InternetReachabilityManager.Create();
        PopupQueueManager.Create();
        var analytics = EventLogManager.Create();
        UserServices.EventLog = analytics;
        FoundationEvents.AddEventLog = (type, duration) =>
        {
            if (Enum.TryParse<EventLogType>(type, out var kind)) EventLogManager.Send(new EventLog(kind) { Duration = duration });
        };
        var timer = AnalyticsTimerService.Create();
        UserServices.PlayTime = () => AnalyticsTimerService.Instance is { } t ? (t.GetSessionCount(), (float)t.GetPlayTime()) : null;
        ConfigBindings.PlayTime = UserServices.PlayTime;
        _ = timer;

        var cloud = FirestoreManager.CreateForGame();
        cloud.InstallInGame();

        var ui = UIController.instance;
        if (ui is null || !ui)
        {
            ui = UIController.Create();
            var main = PageCatalogPage<MainPage>(ui);
            ui.pages.Add(main);
            ui.Initialise();
            ui.InitialisePages();
        }
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        TileMatchArt.EnsureRegistered(Engine.Assets.AssetCatalog.Main, Config.Current?.TilesConfig ?? Config.Deserialize().TilesConfig);
        var holder = TileMatchDevPlay.Build(Config.Current);
        MainGameController.tilePanel = holder.gameObject;
        holder.gameObject.SetActive(false);
        var match3d = Modes.Match3d.QuenvaleGameController.Create();
        MainGameController.match3dPanel = match3d.gameObject;
        new GameObject("MainGameController").AddComponent<MainGameController>();

        var splash = SplashController.Create();
        _ = app;
        splash.Show();
        return splash;
    }

    private static T PageCatalogPage<T>(UIController ui) where T : UIPage
    {
        var go = new PagePrefab(typeof(T)).Instantiate(ui.parent ?? ui.transform)!;
        go.name = typeof(T).Name;
        return go.GetComponent<T>()!;
    }
}
