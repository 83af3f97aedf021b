using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Shell.Analytics;
using Color = Quenvale.Engine.Color;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// The loading screen and the ordered start-up of the run's services, from the asset catalog to the player's
/// record; hands over to the main game controller. Runs at launch and again after every soft restart. Every step
/// waits for what it needs; the splash stays up at least <see cref="MinimumShowSeconds"/>.
/// </summary>
public sealed class SplashController : Behaviour
{
    public const float MinimumShowSeconds = 1f;

    /// <summary>How long past the floor the splash waits for a first level that never gets ready.</summary>
    public const float FirstLevelWaitLimitSeconds = 10f;

    private static SplashController? _instance;

    public static SplashController? instance => _instance is { } s && s ? s : null;

    /// <summary>False from the splash's show until the player's services are started.</summary>
    public static bool isGameSceneLoadFinished { get; private set; }

    /// <summary>Real seconds from process start to the hand-over to the main screen (the last run of the sequence).</summary>
    public static double LastStartUpSeconds { get; private set; }

    /// <summary>Seconds since the process started (the host sets its own clock door).</summary>
    public static Func<double> ProcessSeconds { get; set; } = () => (DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;

    /// <summary>Shows the forced-update dialog (the native dialog of the platform; tests replace it).</summary>
    public static Action ShowForceUpdateDialogAction { get; set; } = DefaultForceUpdateDialog;

    /// <summary>Real seconds since the loop started at which the splash was first on screen; the floor counts from it.</summary>
    public float splashEnableTime { get; private set; }

    /// <summary>The step reached, for logs and tests.</summary>
    public int step { get; private set; }

    /// <summary>The room objects' shared outline materials (scene data), applied when the splash is made.</summary>
    public Material fillMaterial { get; set; } = SimpleOutline.CreateFillMaterial();
    public Material maskMaterial { get; set; } = SimpleOutline.CreateMaskMaterial();
    public Material overlayMaterial { get; set; } = SimpleOutline.CreateOverlayMaterial();

    private Canvas? _canvas;
    private Text? _loadingText;
    private float? _pictureTime;

    static SplashController()
    {
        GameLoop.Resetting += () =>
        {
            _instance = null;
            isGameSceneLoadFinished = false;
            ShowForceUpdateDialogAction = DefaultForceUpdateDialog;
        };
    }

    /// <summary>The splash canvas's place: above every screen of the game.</summary>
    public const int SortingOrder = 100;

    /// <summary>Builds the splash screen on its own canvas above everything; it starts when shown.</summary>
    public static SplashController Create()
    {
        var canvas = Canvas.Create("Splash", SortingOrder);
        canvas.gameObject.SetActive(false);
        canvas.referenceResolution = new Vector2(UIController.ReferenceWidth, UIController.ReferenceHeight);
        var root = canvas.rectTransform;
        var bg = UiStyle.Stretched("Background", root);
        bg.gameObject.AddComponent<Image>().color = Color.FromBytes(108, 79, 216);
        // The same lettering as the home screen's logo.
        GameLogo.Build(root, new Vector2(0, 160));
        // Filled when the picture goes up (the texts are read by then, in the start language) and again at each start.
        var loading = UiStyle.Label("Loading", root, "", UiStyle.FontBody, Color.white, new Vector2(0, -520), new Vector2(800, 100));
        var splash = canvas.gameObject.AddComponent<SplashController>();
        splash._canvas = canvas;
        splash._loadingText = loading;
        // Once per run, as the splash is made: the outline's materials and the tween runner.
        SimpleOutlineInitModule.Apply(splash.fillMaterial, splash.maskMaterial, splash.overlayMaterial);
        return splash;
    }

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Update()
    {
        if (_canvas is null) return;
        var reference = _canvas.referenceResolution;
        _canvas.matchWidthOrHeight = Screen.width * reference.Y > Screen.height * reference.X ? 1f : 0f;
    }

    /// <summary>The start-up cannot go on: the loading line says so (the reason is in the log).</summary>
    public void ShowStartFailure()
    {
        StartFailed = true;
        if (_loadingText is null) return;
        // Two lines in the longer languages.
        _loadingText.rectTransform.sizeDelta = new Vector2(900, 240);
        _loadingText.text = ScriptLocalization.START_FAILED_MESSAGE;
    }

    /// <summary>Set once the start-up has given up.</summary>
    public bool StartFailed { get; private set; }

    /// <summary>Starts the sequence (activates the splash, or lets the picture already shown start it).</summary>
    public void Show()
    {
        if (_loadingText is not null) _loadingText.text = ScriptLocalization.GENERAL_LOADING;
        if (gameObject.activeSelf && !enabled)
        {
            enabled = true;
            return;
        }
        enabled = true;
        if (gameObject.activeSelf) gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>
    /// Puts the splash on screen without starting the sequence, so the first frame shows it while the scene is
    /// still being built; call <see cref="PictureOnScreen"/> once that frame has been drawn.
    /// </summary>
    public void ShowPicture()
    {
        enabled = false;
        if (_loadingText is not null) _loadingText.text = ScriptLocalization.GENERAL_LOADING;
        gameObject.SetActive(true);
        Update();
    }

    /// <summary>The first frame with the splash has been drawn: the 1 s floor counts from now.</summary>
    public void PictureOnScreen()
    {
        if (_pictureTime is not null) return;
        _pictureTime = Time.realtimeSinceStartup;
        LogShown();
    }

    private static void LogShown() =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Splash shown {0:0.000} s after process start", ProcessSeconds()));

    public void Hide(Action? step = null)
    {
        gameObject.SetActive(false);
        LoadingCover.Lower();
        step?.Invoke();
    }

    protected override void OnEnable() => Begin();

    private void Begin()
    {
        var app = App.instance;
        if (app is null)
        {
            Log.Error("The splash needs the application object.");
            return;
        }
        step = 1;
        if (_pictureTime is null) LogShown();
        isGameSceneLoadFinished = false;
        LoadingCover.Raise();
        splashEnableTime = _pictureTime ?? Time.realtimeSinceStartup;
        _pictureTime = null;
        AudioManager.sInstance?.ReleaseMusic();
        app.StopAllWaits();

        step = 2;
        app.WaitForProcessFinished(() => AddressablesManager.GetInstance() is not null, () =>
        {
            step = 3;
            var assets = AddressablesManager.GetInstance()!;
            void AfterAssets()
            {
                step = 4;
                app.WaitForProcessFinished(() => InternetReachabilityManager.GetInstance() is not null, () =>
                {
                    step = 5;
                    EventLogManager.Send(new EventLog(EventLogType.LoadingStart));
                    InternetReachabilityManager.GetInstance()!.Initialize(() => AfterConnectivity(app));
                });
            }
            if (assets.mIsInitialized) AfterAssets();
            else assets.Initialize((Action?)AfterAssets);
        });
    }

    private void AfterConnectivity(App app)
    {
        step = 6;
        app.PrepareLanguage();
        step = 7;
        if (RemoteConfig.Instance?.LastFetchStatus == LastFetchStatus.Failure) app.RemoteConfigFetchDataAsync();
        step = 8;
        app.StartWaitFirebaseRemoteConfigInitialize(() =>
        {
            step = 9;
            if (IsForceUpdateEnabled())
            {
                ShowForceUpdateDialog();
                return;
            }
            step = 10;
            CreateOrRestorePlayer((user, isNew) =>
            {
                TellTesterWhichPlayer(app, user, isNew);
                TellIfTheSaveWasLost(user, isNew, () => OnPlayer(app, user));
            });
        });
    }

    private static void CreateOrRestorePlayer(Action<User, bool> onPlayer)
    {
        if (FirestoreManager.GetInstance() is { } cloud)
        {
            // The first callback only: the second would hand the same player over a second time.
            cloud.CreateNewOrRestoreUser(u => onPlayer(u, cloud.MadeNewPlayer), null);
            return;
        }
        // Without a cloud client the local database alone keeps the player.
        GameUtils.GetLocalUserAsync(local =>
        {
            var user = local ?? User.CreateNew(GameUtils.GetDeviceIdentifier(false));
            onPlayer(user, local is null);
        });
    }

    /// <summary>After a tester's restart with a chosen device id: a toast, once the splash has gone, says which player came.</summary>
    private void TellTesterWhichPlayer(App app, User user, bool isNew)
    {
        if (Debug.DebugOptions.TakeSpecificUserOutcome(user.id, isNew) is not { } text) return;
        app.WaitForProcessFinished(() => !gameObject.activeSelf, () => Foundation.Ui.Overlays.Snackbar.Show(text, 5f));
    }

    /// <summary>
    /// A save file that could not be read and that neither its last good copy nor the cloud brought back: the player
    /// is told before the new game starts.
    /// </summary>
    private static void TellIfTheSaveWasLost(User user, bool isNew, Action next)
    {
        var recovery = GameUtils.TakePendingRecovery();
        if (recovery is null || recovery.RestoredFromBackup)
        {
            next();
            return;
        }
        if (!isNew)
        {
            Log.Warning("Start-up: the unreadable save was replaced by the cloud copy of the player");
            next();
            return;
        }
        Log.Error("Start-up: the save could not be read and no copy of the player exists; a new player starts");
        SaveProblemPopup.Show(SaveProblem.Unreadable, next);
    }

    private void OnPlayer(App app, User user)
    {
        step = 11;
        AnalyticsTimerService.Instance?.Begin();
        DevStartLevel.ApplyToNewPlayer(user);
        App.user = user;
        if (!ProjectSettings.IS_PROD) Log.Info("Player of the run: " + user.id);
        user.lastLoginDate = DateUtils.GetEpocNowTimeInSeconds();

        step = 13;
        user.isDataChanged = true;
        user.Save(true, false);
        PreferenceHelper.RefreshLevelFailCount();
        EventLogManager.sInstance?.SetUserProperty("UserId", user.id ?? string.Empty);
        // Identifiers stay out of a production build's log.
        if (!ProjectSettings.IS_PROD)
            L.E(string.Format(CultureInfo.InvariantCulture, "User Id: {0} ,Device Id: {1} ,FacebookId : {2} ,Apple Id : {3}",
                user.id, user.deviceId, user.facebookId, user.appleId));

        // The player's services start in three frames under the splash picture, in the same order: in one frame they
        // and a new player's first level took 60-100 ms.
        NextPlayerFrame(app, () => StartEvents(app, user));
    }

    /// <summary>
    /// Runs the next piece of the player's start on the next frame; a new start (a soft restart) stops the waits of
    /// the application object and so drops it with the rest of the old sequence.
    /// </summary>
    private void NextPlayerFrame(App app, Action piece) => Scheduler.NextFrame(() =>
    {
        if (this && ReferenceEquals(App.instance, app)) piece();
    }, app);

    private void StartEvents(App app, User user)
    {
        step = 14;
        Events.EventManager.Create().Initialize();
        NextPlayerFrame(app, () => StartServices(app, user));
    }

    private void StartServices(App app, User user)
    {
        app.PrepareServicesLogin();
        app.ShowPushNotificationPermissionPopup();
        app.PrepareByteBrew();
        FirestoreManager.GetInstance()?.FetchCollectionsData();
        FirestoreManager.GetInstance()?.FetchAllPurchaseLogsIfNeeded();
        Social.DynamicLinkManager.instance.AcceptPendingReference(user);
        EventLogManager.Send(new EventLog(EventLogType.LoadingEnd) { Duration = (int)Time.realtimeSinceStartup });
        isGameSceneLoadFinished = true;
        Economy.Offers.OfferManager.Create().Initialize();
        UserServices.Offers.Check();
        var purchases = Economy.Purchasing.IAPManager.GetInstance();
        purchases.Release();
        purchases.InitializePurchasing();

        step = 15;
        NextPlayerFrame(app, () => HandOver(app, user));
    }

    /// <summary>
    /// After the floor the main game controller takes over. A first level is built under the splash as soon as the
    /// player exists and starts its play when the splash goes; the main screen is shown once the floor has passed.
    /// </summary>
    private void HandOver(App app, User user)
    {
        // Real time: the first frames' game time is clamped and would shorten the floor.
        bool FloorPassed() => Time.realtimeSinceStartup >= splashEnableTime + MinimumShowSeconds;
        bool FloorNear() => Time.realtimeSinceStartup >= splashEnableTime + MinimumShowSeconds - CollectAheadSeconds;
        // The start-up's garbage is collected once, in a frame before the one the splash goes in.
        var collectedIn = -1;
        bool CollectedBefore(bool nearlyReady)
        {
            if (!nearlyReady) return false;
            if (collectedIn < 0)
            {
                CollectStartUpGarbage();
                collectedIn = Time.frameCount;
            }
            return Time.frameCount > collectedIn;
        }
        if (!MainGameController.StartsFirstLevel(user))
        {
            app.WaitForProcessFinished(() => CollectedBefore(FloorNear()) && FloorPassed(), () =>
            {
                step = 16;
                MainGameController.Init(() =>
                {
                    Hide();
                    LogInteractive();
                });
            });
            return;
        }

        step = 16;
        var started = false;
        MainGameController.Init(() =>
        {
            started = true;
            LogInteractive();
        });
        // A level that cannot be built leaves nothing waiting; the splash still goes after a while.
        bool LevelReady() => LoadingCover.HasWaiting || started || Time.realtimeSinceStartup >= splashEnableTime + MinimumShowSeconds + FirstLevelWaitLimitSeconds;
        app.WaitForProcessFinished(() => CollectedBefore(FloorNear() && LevelReady()) && FloorPassed() && LevelReady(), () => Hide());
    }

    /// <summary>How long before the floor the start-up's garbage is collected (a few frames still under the splash).</summary>
    private const float CollectAheadSeconds = 0.05f;

    /// <summary>
    /// The start-up leaves many young objects behind (the workers' reading, the scene, the player's services):
    /// collected in a frame under the splash picture just before it goes, they are not collected (and moved to the
    /// older generations) in the first frames of the home or the level instead, where that cost 5-20 ms of a frame.
    /// </summary>
    private static void CollectStartUpGarbage() => GC.Collect(1, GCCollectionMode.Forced, blocking: true);

    private static void LogInteractive()
    {
        LastStartUpSeconds = ProcessSeconds();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Start-up: main screen interactive {0:0.000} s after process start (splash floor {1:0.0} s)",
            LastStartUpSeconds, MinimumShowSeconds));
    }

    /// <summary>Online, production build, and this version's configuration entry demands the update.</summary>
    public static bool IsForceUpdateEnabled()
    {
        var version = Config.Current?.CurrentVersion;
        var online = InternetReachabilityManager.GetInstance()?.IsOnline ?? false;
        return online && ProjectSettings.IS_PROD && version is { IsForceUpdate: true };
    }

    public static void ShowForceUpdateDialog() => ShowForceUpdateDialogAction();

    private static void DefaultForceUpdateDialog()
    {
        Log.Warning("A newer version of the game is required.");
        UIController.ShowPage<ForceUpdatePopup>();
    }
}
