using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Shell.Services;
using Quenvale.Game.Shell.Startup;

namespace Quenvale.Game.Shell;

// Creation and start of the run's services, the language, the soft restart and the data wipes.
public partial class App
{
    /// <summary>The plain preference holding the device identifier the cloud backend looks the player up by.</summary>
    public const string DeviceIdentifierKey = "_deviceIdentifier";

    /// <summary>Makes the help desk (the local FAQ page unless a test puts another here).</summary>
    public static Func<IHelpDesk> HelpDeskFactory { get; set; } = () => new LocalHelpDesk();

    /// <summary>The cloud services' dependency check; the local services are always there.</summary>
    public static Action<Action<DependencyStatus>> CheckDependencies { get; set; } = done => done(DependencyStatus.Available);

    /// <summary>The push service (local notifications only on the desktop).</summary>
    public IPushService push { get; set; } = new LocalPushService();

    /// <summary>The ad manager over the ad-mediation service (made on first use).</summary>
    public IAdMediation ads
    {
        get => _ads ??= Economy.AdManager.Instance;
        set => _ads = value;
    }

    private IAdMediation? _ads;

    /// <summary>The attribution service started for the player (null until then).</summary>
    public string? attributionExternalId { get; private set; }

    private bool _byteBrewReady;

    protected override void Start()
    {
        PrepareFirebase();
        PrepareOneSignal();
        PrepareSROptions();
        ads.Prepare(null);
    }

    /// <summary>
    /// Opens the local database on a worker (the start-up may have opened it already): every database operation
    /// runs on a worker and waits there for the open, so the main thread never does.
    /// </summary>
    private static void PrepareRealm()
    {
        Task.Run(() =>
        {
            try
            {
                GameUtils.EnsureRealmOpen();
            }
            catch (Exception e)
            {
                Log.Exception(e, "The local database could not be prepared");
            }
        });
    }

    /// <summary>Starts the dependency check; whatever it answers, a configuration becomes ready so the splash goes on.</summary>
    private void PrepareFirebase()
    {
        void Continue(DependencyStatus status)
        {
            if (status == DependencyStatus.Available)
            {
                isFirebaseCheckDependenciesCompleted = true;
                RemoteConfigFetchDataAsync();
                Social.DynamicLinkManager.instance.RegisterDynamicLinkListener();
                return;
            }
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            // No remote fetch without the services, but the cached or built-in configuration still gets ready.
            ReadConfiguration();
        }
        try
        {
            CheckDependencies(status => GameUtils.MainThreadAction(() => Continue(status)));
        }
        catch (Exception e)
        {
            Log.Exception(e, "The dependency check failed");
            Continue(DependencyStatus.UnavailableOther);
        }
    }

    private void PrepareOneSignal()
    {
        push.Initialize(ProjectSettings.PUSH_APP_ID);
        push.PermissionChanged -= OnPushPermissionChanged;
        push.PermissionChanged += OnPushPermissionChanged;
        push.SubscriptionChanged -= OnPushSubscriptionChanged;
        push.SubscriptionChanged += OnPushSubscriptionChanged;
    }

    private static void OnPushPermissionChanged(bool granted) => PreferenceHelper.SetNotificationsEnabled(granted);

    private void OnPushSubscriptionChanged(string id, bool optedIn)
    {
        mOneSignalPlayerId = id;
        // Identifiers stay out of a production build's log.
        if (!ProjectSettings.IS_PROD)
        {
            L.E("stateChanges.to.userId: " + id);
            L.E("stateChanges.to.subscribed: " + optedIn);
        }
        WaitForProcessFinished(() => user is not null, () =>
            user!.SetOneSignalInfo(new Data.Player.Services.PushSubscriptionState(id, id)));
    }

    /// <summary>Registers the debug options; a production build has none.</summary>
    private void PrepareSROptions()
    {
        Debug.DebugOptions.Register(this, ProjectSettings.IS_PROD);
        DebugOptionsEnabled = Debug.DebugOptions.IsRegistered;
    }

    /// <summary>Whether the debug options panel may open (never in a production build).</summary>
    public static bool DebugOptionsEnabled { get; private set; }

    /// <summary>The ad and push services learn the player's id.</summary>
    public void PrepareServicesLogin()
    {
        if (user?.id is not { } id) return;
        ads.SetUserId(id);
        push.Logout();
        push.Login(id);
    }

    public void ShowPushNotificationPermissionPopup()
    {
        try
        {
            push.RequestPermission(granted => { if (granted) L.E("PushNotification Authorized"); });
        }
        catch (Exception)
        {
            // A failed request ends the step silently.
        }
    }

    /// <summary>Starts the second analytics service once per run (production only: it sends nothing elsewhere).</summary>
    public void PrepareByteBrew()
    {
        if (_byteBrewReady) return;
        _byteBrewReady = true;
    }

    /// <summary>Starts the attribution service once a player exists.</summary>
    public void PrepareAdjust()
    {
        WaitForProcessFinished(() => user is not null, () =>
        {
            if (attributionExternalId is not null) return;
            attributionExternalId = user!.id;
            if (ProjectSettings.IS_PROD && EventLogManager.sInstance is { } m)
                m.Adjust.Send("start", new Newtonsoft.Json.Linq.JObject
                {
                    ["appTokenConfigured"] = ProjectSettings.ADJUST_APP_TOKEN.Length > 0, ["environment"] = "Production",
                });
        });
    }

    public void ShowFAQs() => helpShift?.ShowFAQs(new Dictionary<string, object>());

    // ---- language ----

    /// <summary>
    /// The language the texts start in: the player's stored choice, else the device's language when it is one
    /// of ours; none (English) otherwise.
    /// </summary>
    public static string? StartLanguageCode(Language stored, string? deviceLanguage)
    {
        if (stored != 0 && LanguageExtensions.All.Contains(stored)) return stored.GetLanguageCode();
        foreach (var language in LanguageExtensions.All)
            if (string.Equals(language.GetLanguageCode(), deviceLanguage, StringComparison.OrdinalIgnoreCase)) return language.GetLanguageCode();
        return null;
    }

    /// <summary>Lets the texts start in the stored or the device's language (the host calls this once the preferences are open).</summary>
    public static void UseStartLanguage()
    {
        var code = StartLanguageCode(PreferenceHelper.GetSelectedLanguage(), CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        LocalizationManager.StartLanguageCode = () => code;
    }

    public void PrepareLanguage()
    {
        LocalizationManager.EnsureInitialized();
        var code = LocalizationManager.CurrentLanguageCode;
        L.E("Current Language Code " + code);
        var language = LanguageExtensions.GetLanguageByCode(code);
        if (!language.IsAvailable()) language = Language.ENGLISH;
        selectedLanguage = language;
        PreferenceHelper.SetSelectedLanguage(language);
        LocalizationManager.SetLanguage(language);
        Tutorials.TutorialExtensions.SetLanguage(language);
        SetCultures(language);
    }

    public void SetSelectedLanguageIfAvailable(Language language)
    {
        selectedLanguage = language;
        PreferenceHelper.SetSelectedLanguage(language);
        if (!language.IsAvailable()) return;
        LocalizationManager.SetLanguage(language);
        Tutorials.TutorialExtensions.SetLanguage(language);
        SetCultures(language);
        DateUtils.ClearLocalizationCache();
    }

    private static void SetCultures(Language language)
    {
        var culture = language.GetCulture();
        Thread.CurrentThread.CurrentCulture = culture;
        Thread.CurrentThread.CurrentUICulture = culture;
    }

    // ---- restart and wipes ----

    /// <summary>Soft restart: every part clears its per-run state and the start-up replays from the splash.</summary>
    public void Restart()
    {
        TutorialSequencer.StopTutorial();
        MainGameController.PlayingGameType = GameType.Match3d;
        Tweens.KillAll(complete: true);
        RaiseRestart();
        UIController.CloseAllPopups();
        TabBar.sInstance?.ResetPages();
        // The main page goes too: shown again after the start-up, it refreshes the home panel, whose restart
        // left it busy. Still shown, the new show would be skipped and the home would ignore every tap.
        UIController.HidePage<MainPage>();
        SplashController.instance?.Show();
    }

    public void ClearAllDataAndRestart(string? identifier) => ClearAllData(identifier, Restart);

    public void ClearAllDataAndShutDown(string? identifier) => ClearAllData(identifier, SystemUtils.KillApp);

    private void ClearAllData(string? identifier, Action then)
    {
        // Writes still queued for the cloud belong to the data being wiped: they must not bring it back.
        Cloud.FirestoreManager.GetInstance()?.db.DropPendingWrites("data wipe");
        // Nor may the player of the run, which screens and the level still hold until the restart: its next save
        // would write it into the emptied database and the start-up would find it again.
        user?.Retire();
        PreferenceHelper.DeleteAll();
        if (!string.IsNullOrEmpty(identifier)) PlayerPrefs.SetString(DeviceIdentifierKey, identifier);
        else PlayerPrefs.DeleteKey(DeviceIdentifierKey);
        PlayerPrefs.Save();
        DeleteRealm(then);
    }

    /// <summary>Empties the local database and reopens it, then runs <paramref name="step"/>.</summary>
    public void DeleteRealm(Action? step) => GameUtils.DeleteRealm(step);
}
