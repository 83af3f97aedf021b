/*
 * Carries one ad request at a time from the caller to the mediation service and turns the
 * service's events into a single answer. Request stores the callbacks and makes sure the service
 * is initialised; ShowWhenReady then presents a loaded ad, or leaves a step for OnLoaded to run
 * once the ad arrives. After PresentAd the request stays open until an event ends it:
 * OnRewardReceived completes it, while OnHidden, OnDisplayFailed and OnLoadFailed go through
 * FailPending. Rewarded and interstitial requests share the same callback fields, so clearing
 * those fields before calling out is what keeps an answer from being given twice. Analytics and
 * revenue reports are sent along the way.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.Services;

namespace Quenvale.Game.Economy;

/// <summary>
/// The one gateway to the ad-mediation service: keeps a rewarded and an interstitial ad loaded, shows one on
/// request and reports the end to the requester exactly once (completion with revenue and network, or failure:
/// true for an error or no connection, false when the player closed the ad). Failed loads retry after 2, 4 … 64 s.
/// A newer request ends a pending one with a failure; a request whose ad does not come within
/// <see cref="LoadTimeout"/> seconds fails with a toast.
/// </summary>
public sealed class AdManager : Behaviour, IAdMediation
{
    public const float LoadTimeout = 10f;
    public const int MaxBackOffExponent = 6;
    public const float OfflineWait = 1f;

    /// <summary>The data-processing option "limited data use", for country 1 and state 1000.</summary>
    public static readonly IReadOnlyList<string> LimitedDataUse = ["LDU"];
    public const int LimitedDataUseCountry = 1;
    public const int LimitedDataUseState = 1000;

    /// <summary>
    /// Keyed by ad unit id; OnDisplayed starts a timer in the production build only, and OnHidden
    /// stops it to get the time on screen.
    /// </summary>
    private readonly AdWatchTimers watchTimers = new();

    /// <summary>The ads' analytics timers (production builds time each ad on screen).</summary>
    public AdWatchTimers WatchTimers => watchTimers;

    private static AdManager? _instance;

    static AdManager()
    {
        // Drops the reference when the game loop resets, so the next use of Instance makes a new
        // manager with a service fresh from ServiceFactory.
        GameLoop.Resetting += () => _instance = null;
    }

    /// <summary>Makes the mediation service of the run (the local card service unless a test sets another).</summary>
    public static Func<IAdMediationService> ServiceFactory { get; set; } = () => new LocalAdMediation();

    /// <summary>
    /// The second test is the object's own conversion to bool, so a reference that is set but
    /// converts to false also counts as no manager, and Instance then makes another.
    /// </summary>
    public static AdManager? instance => _instance is { } m && m ? m : null;

    /// <summary>The manager of the run, made on first use.</summary>
    public static AdManager Instance => instance ?? Create();

    /// <summary>
    /// Null until Create assigns it right after adding the component, so nothing that runs during
    /// construction may use it.
    /// </summary>
    public IAdMediationService service { get; private set; } = null!;

    /// <summary>
    /// Whether an ad can be reached, read at each decision: always for a service that serves its ads itself,
    /// otherwise when the device is online.
    /// </summary>
    public Func<bool> IsOnline { get; set; }

    public AdManager()
    {
        // The service is looked up at each call because it is not there yet when this constructor
        // runs; a null service fails the pattern and falls through to the connectivity monitor,
        // and a missing monitor counts as offline.
        IsOnline = () => service is { NeedsNetwork: false } || (InternetReachabilityManager.GetInstance()?.IsOnline ?? false);
    }

    /// <summary>Whether a rewarded ad can be reached now, by the run's manager.</summary>
    public static bool CanReachAds() => Instance.IsOnline();

    /// <summary>The player whose ad counters a paid impression raises.</summary>
    public Func<User?> Player { get; set; } = () => MainGameController.User;

    /// <summary>
    /// Failed loads in a row, counted for both formats together; a successful load of either one
    /// sets it back to 0.
    /// </summary>
    public int retryAttempt { get; private set; }
    /// <summary>
    /// Holds the ad unit id of the ad on screen, not a location name; null when no ad is showing.
    /// OnHidden uses it to find the ad's timer.
    /// </summary>
    public string? mCurrentVideoPlacement { get; private set; }
    public bool mIsInitializedRewardedAds { get; private set; }
    public bool mIsInitializedInterstitialAds { get; private set; }
    public bool isApplovinInitialized { get; private set; }
    public bool isApplovinInitializing { get; private set; }
    public LocationType mLocationType { get; private set; }
    /// <summary>
    /// Epoch seconds at the moment of the request, not of the display, so durations counted from it
    /// include the wait for the ad to load.
    /// </summary>
    public int watchAdStart { get; private set; }

    /// <summary>The wait before the last scheduled retry of a failed load, in seconds (0 before any).</summary>
    public float lastRetryDelay { get; private set; }

    /// <summary>
    /// Together with mOnFailed this is the pending request: while either is set, HasPendingRequest
    /// is true. Both are cleared together, whichever of them is then called.
    /// </summary>
    private Action<double, string>? mOnCompletion;
    private Action? mOnInitialized;
    private Action<bool>? mOnFailed;
    private Action? mOnInterstitialAdReady;
    /// <summary>
    /// A one-time step left by ShowWhenReady when no ad was loaded; OnLoaded takes it out and runs
    /// it. Null means that a loaded ad is simply kept for later.
    /// </summary>
    private Action? mOnRewardedAdReady;
    private ScheduledStep? _timeout;

    /// <summary>A request is waiting for its end.</summary>
    public bool HasPendingRequest => mOnCompletion is not null || mOnFailed is not null;

    /// <summary>
    /// A null or empty setting fails the length pattern, and the fixed name is used instead.
    /// </summary>
    private static string RewardedUnit => ProjectSettings.GetApplovinRewardAdUnitId is { Length: > 0 } u ? u : "rewarded";
    private static string InterstitialUnit => ProjectSettings.GetApplovinInterstitialAdUnitId is { Length: > 0 } u ? u : "interstitial";

    private static AdManager Create()
    {
        var go = new GameObject("AdManager");
        var manager = go.AddComponent<AdManager>();
        manager.service = ServiceFactory();
        _instance = manager;
        return manager;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so the late destruction of an old
        // manager cannot drop a newer one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---------------------------------------------------------------- the application's view (IAdMediation)

    bool IAdMediation.IsReady => isApplovinInitialized;
    void IAdMediation.Prepare(Action? onReady) => PrepareApplovinIfNeeded(onReady);
    void IAdMediation.SetUserId(string userId) => service.SetUserId(userId);
    /// <summary>
    /// Does not ask whether an ad is loaded: a request made without one loads it and waits, so
    /// being initialised and reachable is enough.
    /// </summary>
    bool IAdMediation.IsRewardedAdAvailable => isApplovinInitialized && IsOnline();
    bool IAdMediation.IsInterstitialAdAvailable => isApplovinInitialized && IsOnline();

    // ---------------------------------------------------------------- initialisation

    /// <summary>Makes sure the service is initialised, then runs <paramref name="onComplete"/> (only the last one waiting runs).</summary>
    public void PrepareApplovinIfNeeded(Action? onComplete)
    {
        if (isApplovinInitialized)
        {
            // Already initialised, so the callback runs inside this call; callers must have their
            // own state in place before calling.
            onComplete?.Invoke();
            return;
        }
        mOnInitialized = onComplete;
        // Initialisation is already under way, and OnInitialized will pick up the callback just
        // stored.
        if (isApplovinInitializing) return;
        // Set before Initialize is called, as is the handler below, so a service that finishes
        // inside that call is still heard and the flag does not end up stuck at true.
        isApplovinInitializing = true;
        service.Initialized -= OnInitialized;
        service.Initialized += OnInitialized;
        // Limited data use for the networks that honour it, set before the service starts asking for ads.
        service.SetDataProcessingOptions(LimitedDataUse, LimitedDataUseCountry, LimitedDataUseState);
        service.Initialize(ProjectSettings.APPLOVIN_SDK_KEY);
    }

    private void OnInitialized()
    {
        // The flags change before anything else runs, so code called from here that asks for
        // preparation again goes straight through.
        isApplovinInitialized = true;
        isApplovinInitializing = false;
        // Loading starts before the waiting callback runs, so a request held up by initialisation
        // finds its ad already asked for.
        PrepareRewardedAds();
        PrepareInterstitialAds();
        App.instance?.PrepareAdjust();
        mOnInitialized?.Invoke();
    }

    private void PrepareRewardedAds()
    {
        if (mIsInitializedRewardedAds) return;
        // The handlers go on before the load, so a result that comes back at once is not lost.
        Subscribe();
        LoadRewardedAd();
        mIsInitializedRewardedAds = true;
    }

    private void PrepareInterstitialAds()
    {
        if (mIsInitializedInterstitialAds) return;
        Subscribe();
        LoadInterstitialAd();
        mIsInitializedInterstitialAds = true;
    }

    private void Subscribe()
    {
        // Both Prepare methods come through here. Removing a handler that is not attached does
        // nothing, so each remove-and-add pair leaves exactly one; with two, a paid impression
        // would raise the player's revenue twice.
        service.Loaded -= OnLoaded;
        service.Loaded += OnLoaded;
        service.LoadFailed -= OnLoadFailed;
        service.LoadFailed += OnLoadFailed;
        service.Displayed -= OnDisplayed;
        service.Displayed += OnDisplayed;
        service.DisplayFailed -= OnDisplayFailed;
        service.DisplayFailed += OnDisplayFailed;
        service.Clicked -= OnClicked;
        service.Clicked += OnClicked;
        service.Hidden -= OnHidden;
        service.Hidden += OnHidden;
        service.RevenuePaid -= OnRevenuePaid;
        service.RevenuePaid += OnRevenuePaid;
        service.RewardReceived -= OnRewardReceived;
        service.RewardReceived += OnRewardReceived;
    }

    // ---------------------------------------------------------------- requests

    public bool IsRewardedAdReady() => service.IsAdReady(RewardedUnit);
    public bool IsInterstitialAdReady() => service.IsAdReady(InterstitialUnit);
    public void LoadRewardedAd() => service.LoadAd(AdFormat.Rewarded, RewardedUnit);
    public void LoadInterstitialAd() => service.LoadAd(AdFormat.Interstitial, InterstitialUnit);

    /// <summary>Shows a rewarded ad; exactly one of the callbacks runs (the failure one may be null).</summary>
    public void ShowRewardedAd(Action<double, string>? onCompletion, Action<bool>? onFailed, LocationType locationType) =>
        Request(AdFormat.Rewarded, onCompletion, onFailed, locationType);

    /// <summary>Shows an interstitial; its end is reported through <paramref name="onFailed"/> only.</summary>
    public void ShowInterstitialAd(Action<double, string>? onCompletion, Action<bool>? onFailed, LocationType locationType) =>
        Request(AdFormat.Interstitial, onCompletion, onFailed, locationType);

    private void Request(AdFormat format, Action<double, string>? onCompletion, Action<bool>? onFailed, LocationType locationType)
    {
        // The earlier request still waits: it ends as failed rather than never hearing back.
        if (HasPendingRequest)
        {
            Log.Info("[Ads]: a new ad request replaces the pending one; the pending one fails.");
            // Has to happen before the new callbacks are stored, because FailPending clears the
            // same fields and would wipe them.
            FailPending(true);
        }
        mOnFailed = onFailed;
        mLocationType = locationType;
        mOnCompletion = onCompletion;
        watchAdStart = DateUtils.GetEpocNowTimeInSeconds();
        EventLogManager.Send(new EventLog(EventLogType.AdWatchStart) { Value = TypeName(format), Location = LocationTypeNames.NameOf(locationType) });
        var online = IsOnline();
        var ready = format == AdFormat.Rewarded ? IsRewardedAdReady() : IsInterstitialAdReady();
        if (ready && online)
        {
            // When the service is initialised this shows the ad within the call, with no progress
            // popup and no timeout.
            PrepareApplovinIfNeeded(() => ShowWhenReady(format));
            return;
        }
        if (online)
        {
            // The popup and the timeout come before the preparation, which may present the ad at
            // once; PresentAd then finds both and removes them. Started afterwards, they would
            // outlast the display of the ad.
            UIController.ShowPage<ProgressPopup>();
            StartTimeout();
            PrepareApplovinIfNeeded(() => ShowWhenReady(format));
            return;
        }
        // Offline, the request fails before this method returns, so the caller's failure callback
        // runs inside its own call. Only a rewarded request also tells the player.
        if (format == AdFormat.Rewarded) Snackbar.Show(ScriptLocalization.AD_NO_CONNECTION_SNACKBAR, Snackbar.DURATION_SHORT);
        FailPending(true);
    }

    private void ShowWhenReady(AdFormat format)
    {
        void Present() => PresentAd(format);
        if (format == AdFormat.Rewarded) mOnRewardedAdReady = Present;
        else mOnInterstitialAdReady = Present;
        if (format == AdFormat.Rewarded ? IsRewardedAdReady() : IsInterstitialAdReady())
        {
            // The ad is shown right here, so the stored step is removed; left in place, the next
            // finished load would show a second ad.
            if (format == AdFormat.Rewarded) mOnRewardedAdReady = null;
            else mOnInterstitialAdReady = null;
            Present();
            return;
        }
        // Reports only that no ad was loaded at this moment; the same request may still show one
        // after the load below.
        SendGameAnalyticsAd("FailedShow", format, UnitOf(format));
        if (IsOnline())
        {
            // The answer now comes from an event: OnLoaded runs the stored step, OnLoadFailed ends
            // the request, and the timeout covers a load that reports neither.
            if (format == AdFormat.Rewarded) LoadRewardedAd();
            else LoadInterstitialAd();
            return;
        }
        // Request found a connection, so it was lost in between, for example during
        // initialisation. The request is ended after a short wait and not at once.
        Scheduler.After(OfflineWait, () =>
        {
            HideProgress();
            FailPending(true);
        }, this, realtime: true);
    }

    private void PresentAd(AdFormat format)
    {
        // The timeout limits only the wait for an ad. Left running, its 10 s would fail the
        // request in the middle of a 30 s ad.
        CancelTimeout();
        HideProgress();
        var unit = UnitOf(format);
        service.ShowAd(format, unit, LocationTypeNames.NameOf(mLocationType));
        SendGameAnalyticsAd("Show", format, unit);
        SendProduction("ByteBrew", "ad", new JObject { ["type"] = format == AdFormat.Rewarded ? "Reward" : "Interstitial", ["placement"] = LocationTypeNames.NameOf(mLocationType) });
    }

    /// <summary>Clears the pending request: none of its callbacks will run.</summary>
    public void SetAllActionsToNull()
    {
        mOnCompletion = null;
        mOnFailed = null;
        mOnInterstitialAdReady = null;
        mOnRewardedAdReady = null;
        CancelTimeout();
    }

    /// <summary>Banners are never shown; kept for the level screen's call.</summary>
    public void HideBanner() { }

    private void FailPending(bool isError)
    {
        // Copied before the fields are cleared and called last, so the callback may start a new
        // request without having it wiped here. With no callback stored, only the clearing
        // happens.
        var failed = mOnFailed;
        SetAllActionsToNull();
        failed?.Invoke(isError);
    }

    private void StartTimeout()
    {
        // Stops an earlier wait, so at most one timeout is running and it belongs to the latest
        // request.
        CancelTimeout();
        _timeout = Scheduler.After(LoadTimeout, () =>
        {
            _timeout = null;
            // The request may have ended some other way in the meantime; then there is nobody to
            // tell and no message is shown.
            if (!HasPendingRequest) return;
            Log.Warning("[Ads]: no ad came within " + LoadTimeout + " s; the request fails.");
            HideProgress();
            Snackbar.Show(ScriptLocalization.AD_NOT_AVAILABLE_SNACKBAR, Snackbar.DURATION_NORMAL);
            FailPending(true);
        }, this, realtime: true);
    }

    private void CancelTimeout()
    {
        _timeout?.Cancel();
        _timeout = null;
    }

    private static void HideProgress() => UIController.HidePage<ProgressPopup>();

    // ---------------------------------------------------------------- service events

    private void OnLoaded(AdImpression ad)
    {
        // A successful load ends the run of failures, so the next failed one waits 2 s again.
        retryAttempt = 0;
        if (ad.Format == AdFormat.Rewarded)
        {
            // Taken out before it is run, so one finished load presents at most one ad. Loads made
            // ahead of any request find nothing here.
            var ready = mOnRewardedAdReady;
            mOnRewardedAdReady = null;
            ready?.Invoke();
        }
        else
        {
            var ready = mOnInterstitialAdReady;
            mOnInterstitialAdReady = null;
            ready?.Invoke();
        }
    }

    private void OnLoadFailed(AdFormat format, string adUnitId, string error)
    {
        if (format == AdFormat.Rewarded) Log.Info("OnRewardedAdLoadFailedEvent");
        FailPending(true);
        HideProgress();
        retryAttempt++;
        // The counter has already been raised, so the first failure gives 2^1 = 2 s, the third 2^3
        // = 8 s, and from the sixth on the wait stays at 2^6 = 64 s.
        lastRetryDelay = (float)Math.Pow(2, Math.Min(MaxBackOffExponent, retryAttempt));
        // The retry does not depend on a request: the one that was waiting has already been
        // failed, and this load serves the next.
        Scheduler.After(lastRetryDelay, () =>
        {
            if (format == AdFormat.Rewarded) LoadRewardedAd();
            else LoadInterstitialAd();
        }, this, realtime: true);
    }

    private void OnDisplayed(AdImpression ad)
    {
        mCurrentVideoPlacement = ad.AdUnitId;
        if (ProjectSettings.IS_PROD) watchTimers.Start(ad.AdUnitId);
    }

    /// <summary>The ad's analytics timer stands still while the application is in the background.</summary>
    public void OnApplicationPause(bool paused)
    {
        // Timers run in the production build only, and without an ad on screen there is no timer
        // to pause or resume.
        if (!ProjectSettings.IS_PROD || mCurrentVideoPlacement is not { } placement) return;
        if (paused) watchTimers.Pause(placement);
        else watchTimers.Resume(placement);
    }

    private void OnDisplayFailed(AdImpression ad, string error)
    {
        Log.Warning("[Ads]: the ad could not be shown: " + error);
        // Counts as an error, so the requester gets true, unlike the false it gets when the player
        // closes an ad.
        FailPending(true);
        HideProgress();
        if (ad.Format == AdFormat.Rewarded) LoadRewardedAd();
        else LoadInterstitialAd();
    }

    private void OnClicked(AdImpression ad)
    {
        if (ad.Format == AdFormat.Interstitial) SendGameAnalyticsAd("Clicked", ad.Format, ad.AdUnitId);
    }

    private void OnRewardReceived(AdImpression ad)
    {
        SendGameAnalyticsAd("RewardReceived", ad.Format, ad.AdUnitId);
        // Sent here only when the reward is earned. A request made at second 1000 and rewarded at
        // 1035 reports a duration of 35, loading included.
        EventLogManager.Send(new EventLog(EventLogType.AdWatchEnd)
        {
            Value = TypeName(AdFormat.Rewarded), Location = LocationTypeNames.NameOf(mLocationType),
            Duration = DateUtils.GetEpocNowTimeInSeconds() - watchAdStart,
        });
        var completion = mOnCompletion;
        // Drops the failure callback too, so when the ad is hidden afterwards OnHidden finds
        // nothing left to fail and the requester hears only of the completion.
        SetAllActionsToNull();
        Log.Info($"[Ads]: reward received: {ad.Placement}, {ad.Revenue} USD, {ad.NetworkName}");
        completion?.Invoke(ad.Revenue, ad.NetworkName);
    }

    private void OnHidden(AdImpression ad)
    {
        // After a reward nothing is left to call. For a rewarded ad closed early this is the
        // failure answer, and for an interstitial it is the normal end, so false there does not
        // mean that something went wrong.
        FailPending(false);
        HideProgress();
        // Empty if the service never reported the ad as displayed; no time on screen is reported
        // then.
        if (mCurrentVideoPlacement is { } placement)
        {
            SendGameAnalyticsAd("Show", ad.Format, ad.AdUnitId, watchTimers.Stop(placement));
            mCurrentVideoPlacement = null;
        }
        if (ad.Format == AdFormat.Rewarded)
        {
            // The next ad is loaded straight away so a later request can find it ready. The
            // rewarded branch stops here because OnRewardReceived sends its watch-end event.
            LoadRewardedAd();
            return;
        }
        LoadInterstitialAd();
        EventLogManager.Send(new EventLog(EventLogType.AdWatchEnd)
        {
            Value = TypeName(AdFormat.Interstitial), Location = LocationTypeNames.NameOf(mLocationType),
            Duration = DateUtils.GetEpocNowTimeInSeconds() - watchAdStart,
        });
    }

    private void OnRevenuePaid(AdImpression ad)
    {
        // Without a player the counters are skipped, but the reports below still go out. The
        // counters rise in every build, the reports only in production.
        var user = Player();
        if (ad.Format == AdFormat.Rewarded) user?.AppendRewardedAdRevenue(ad.Revenue);
        else if (ad.Format == AdFormat.Interstitial) user?.AppendInterstitialAdRevenue(ad.Revenue);
        SendProduction("FirebaseAnalytics", "event", new JObject
        {
            ["name"] = "ad_impression",
            ["parameters"] = new JObject
            {
                ["ad_platform"] = "AppLovin", ["ad_source"] = ad.NetworkName, ["ad_unit_name"] = ad.AdUnitId,
                ["ad_format"] = ad.Format.ToString(), ["value"] = ad.Revenue, ["currency"] = "USD",
            },
        });
        SendProduction("Adjust", "adRevenue", new JObject
        {
            ["source"] = "applovin_max_sdk", ["revenue"] = ad.Revenue, ["currency"] = "USD",
            ["network"] = ad.NetworkName, ["unit"] = ad.AdUnitId, ["placement"] = ad.Placement,
        });
    }

    // ---------------------------------------------------------------- reports

    private static string TypeName(AdFormat format) => (format == AdFormat.Rewarded ? WatchAdType.Rewarded : WatchAdType.Interstitial).ToString();

    /// <summary>
    /// Every format but Rewarded gets the interstitial unit.
    /// </summary>
    private static string UnitOf(AdFormat format) => format == AdFormat.Rewarded ? RewardedUnit : InterstitialUnit;

    private static void SendGameAnalyticsAd(string action, AdFormat format, string unit, long? durationSeconds = null)
    {
        // The placement field carries the ad unit id here; the place in the game where the ad was
        // asked for is not part of this report.
        var fields = new JObject
        {
            ["action"] = action, ["type"] = format == AdFormat.Rewarded ? "RewardedVideo" : "Interstitial",
            ["network"] = "applovin", ["placement"] = unit,
        };
        // The duration is left out of the report when it is not given, rather than sent as 0.
        if (durationSeconds is { } d) fields["duration"] = d;
        SendProduction("GameAnalytics", "ad", fields);
    }

    /// <summary>The SDK reports go out in the production build only.</summary>
    private static void SendProduction(string sink, string call, JObject fields)
    {
        // Also drops the report when there is no event log manager, so callers need not check for
        // one.
        if (!ProjectSettings.IS_PROD || EventLogManager.sInstance is not { } m) return;
        // Only three names are matched; any other, a misspelt one included, goes to Firebase
        // Analytics.
        var target = sink switch
        {
            "GameAnalytics" => m.GameAnalytics,
            "ByteBrew" => m.ByteBrew,
            "Adjust" => m.Adjust,
            _ => m.FirebaseAnalytics,
        };
        target?.Send(call, fields);
    }
}
