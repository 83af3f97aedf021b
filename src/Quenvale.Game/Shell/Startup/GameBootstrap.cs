using System.Collections;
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
/// The game's first scene: the splash picture on the very first frame, then, one piece per frame so the window
/// stays responsive, the application object, the run's services and their doors, the UI root with the main page
/// and the two modes' controllers; then the splash runs the start-up.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Shows the splash picture and schedules the rest of the scene. Call once, after the data folder is set.</summary>
    public static SplashController Start()
    {
        var splash = SplashController.Create();
        splash.ShowPicture();
        Scheduler.StartCoroutine(Guarded(BuildScene(splash), splash));
        return splash;
    }

    /// <summary>Builds the scene at once (tests and tools that do not draw frames).</summary>
    public static SplashController StartNow()
    {
        var splash = SplashController.Create();
        splash.ShowPicture();
        var steps = Guarded(BuildScene(splash), splash);
        while (steps.MoveNext()) { }
        return splash;
    }

    /// <summary>
    /// Runs the building steps; a step that fails is logged and the splash says the game could not start, rather
    /// than showing "Loading…" for good.
    /// </summary>
    internal static IEnumerator Guarded(IEnumerator steps, SplashController splash)
    {
        while (true)
        {
            bool moved;
            try { moved = steps.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "Start-up: building the scene failed");
                splash.ShowStartFailure();
                yield break;
            }
            if (!moved) yield break;
            yield return steps.Current;
        }
    }

    private static IEnumerator BuildScene(SplashController splash)
    {
        // Runs on until the first frame, which draws the splash before anything heavy runs; the second frame
        // begins once it is on screen.
        yield return null;
        yield return null;
        splash.PictureOnScreen();

        // The workers' reading (database, configuration, texts, tile levels) ends while the splash is up.
        while (!StartupPreload.IsFinished) yield return null;

        // The application fetches the remote values as it starts, so their service must be there first.
        LocalRemoteConfigService.InstallDefault();
        var app = new GameObject("App").AddComponent<App>();
        _ = app;
        yield return null;

        // The doors of the other subsystems to the player of the run.
        UiServices.CurrentUser = () => App.user;
        Settings.AccountDeletionPopup.RegisterDoor();
        LevelServices.CurrentUser = () => App.user;
        ConfigBindings.Player = () => App.user;
        ConfigBindings.GetLevelPlayCount = Data.Preferences.PreferenceHelper.GetLevelPlayCount;
        ConfigBindings.SetLevelPlayCount = Data.Preferences.PreferenceHelper.SetLevelPlayCount;
        ConfigBindings.ShowInterstitialAd = (done, failed, location) =>
            Economy.AdManager.Instance.ShowInterstitialAd((_, _) => done(), failed, location is LocationType l ? l : LocationType.None);
        UserServices.UseDesktopKeyChain();
        UserSaving.Install();
        SaveProblemPopup.ListenForSaveFailures();
        NTPDateManager.FetchGate = () => InternetReachabilityManager.GetInstance() is not null;
        // The run's clock: game time follows the time server (and the testers' offsets) from here on.
        if (NTPDateManager.instance is null) new GameObject("NTPDateManager").AddComponent<NTPDateManager>();
        // Draws only while the build setting IS_FPS_ENABLED is on.
        Foundation.Ui.Widgets.FPSDisplay.Create();

        PopupQueueManager.Create();
        var analytics = EventLogManager.Create();
        UserServices.EventLog = analytics;
        FoundationEvents.AddEventLog = (type, duration) =>
        {
            if (Enum.TryParse<EventLogType>(type, out var kind)) EventLogManager.Send(new EventLog(kind) { Duration = duration });
        };
        AnalyticsTimerService.Create();
        UserServices.PlayTime = () => AnalyticsTimerService.Instance is { } t ? (t.GetSessionCount(), (float)t.GetPlayTime()) : null;
        ConfigBindings.PlayTime = UserServices.PlayTime;

        var cloud = FirestoreManager.CreateForGame();
        cloud.InstallInGame();
        // Store cooldowns, offer limits and conditions read the purchase records the cloud client keeps.
        ConfigBindings.PurchaseLogs = () => FirestoreManager.GetInstance()?.storePurchaseLogs.ToArray() ?? [];
        // Offer windows live in the cloud client's list; a new window is written there and in the local database.
        ConfigBindings.OfferActivities = () => FirestoreManager.GetInstance()?.offerActivities.ToArray() ?? [];
        ConfigBindings.AddOfferActivity = activity => FirestoreManager.GetInstance()?.AddOfferActivity(activity);
        ConfigBindings.IncrementWalkOfFameIndex = value => App.user?.IncrementWalkOfFameIndex(value);
        ConfigBindings.IncrementEndlessSaleIndex = value => App.user?.IncrementEndlessSaleIndex(value);
        ConfigBindings.GetStoreItemPriceString = Data.Preferences.PreferenceHelper.GetStoreItemPriceString;
        ConfigBindings.SetStoreItemPriceString = Data.Preferences.PreferenceHelper.SetStoreItemPriceString;
        yield return null;

        var ui = UIController.instance;
        if (ui is null || !ui)
        {
            ui = UIController.Create();
            var main = PageCatalogPage<MainPage>(ui);
            ui.pages.Add(main);
            // The two modes' game screens belong to the scene, so the first level does not wait for one to be made.
            ui.pages.Add(PageCatalogPage<Modes.Match3d.Ui.GamePage>(ui));
            ui.pages.Add(PageCatalogPage<TileMatchGamePage>(ui));
            ui.Initialise();
            ui.InitialisePages();
        }
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        TutorialSequencer.ColumnWidth = GameColumn.Width;
        yield return null;

        TileMatchArt.EnsureRegistered(Engine.Assets.AssetCatalog.Main, Config.Current?.TilesConfig ?? Config.Deserialize().TilesConfig);
        yield return null;

        var holder = StartupPreload.TakeTileDatabase() is { } tiles ? TileMatchDevPlay.Build(tiles) : TileMatchDevPlay.Build(Config.Current);
        MainGameController.tilePanel = holder.gameObject;
        holder.gameObject.SetActive(false);
        yield return null;

        var match3d = Modes.Match3d.QuenvaleGameController.Create();
        MainGameController.match3dPanel = match3d.gameObject;
        new GameObject("MainGameController").AddComponent<MainGameController>();

        // The splash sequence waits for these services; they come last so it starts on a finished scene.
        AudioManager.Create();
        VibrationManager.Create();
        AddressablesManager.Create();
        // Joined here, where the monitor is made, so its reconnect work reaches the cloud client and the app.
        InternetReachabilityManager.Create().Services = new GameReachabilityServices(cloud);
        splash.Show();
    }

    private static T PageCatalogPage<T>(UIController ui) where T : UIPage
    {
        var go = new PagePrefab(typeof(T)).Instantiate(ui.parent ?? ui.transform)!;
        go.name = typeof(T).Name;
        return go.GetComponent<T>()!;
    }
}
