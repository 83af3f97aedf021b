using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// Decides which timed offers run for the player and tells the home panel when one starts or stops. Evaluations
/// run one at a time on a worker (rules turn the player's facts into JSON); a worker only reads and plans, and the
/// plan is applied on the main thread, where the active list, new windows, the cloud and the player change. The
/// next evaluation starts only once the previous plan is applied, so overlapping requests behave as if run in turn.
/// </summary>
public sealed class OfferManager : Behaviour, IOfferManager
{
    private static OfferManager? _instance;

    public static OfferManager? instance => _instance is { } m && m ? m : null;

    public event Action<OfferConfig>? onOfferActivated;
    public event Action<OfferConfig>? onOfferDeactivated;

    public bool IsInitialized { get; private set; }

    /// <summary>The offers announced active and not withdrawn since; changed on the main thread only.</summary>
    public IReadOnlyList<string> ActiveOffers => mActiveOffers;

    /// <summary>The offer list, read afresh at each use.</summary>
    public Func<IReadOnlyList<OfferConfig>> offerConfigs { get; set; } = () => Config.Current?.Offers ?? [];

    /// <summary>What must hold before the first evaluation: remote configuration, the main page showing, the store ready.</summary>
    public Func<bool> isReady { get; set; } = () =>
        Config.IsRemoteConfig && Config.Current?.Offers is not null && MainPage.instance is { IsPageDisplayed: true }
        && IAPManager.instance is { IsInitialized: true };

    /// <summary>Fetches the player's activities and calls back on the main thread; the cloud client's unless a test sets it.</summary>
    public Action<Action> fetchActivities { get; set; } = ready =>
    {
        if (FirestoreManager.GetInstance() is { } cloud) cloud.FetchOfferActivities(ready);
        else ready();
    };

    /// <summary>Runs an evaluation off the main thread; tests run it inline.</summary>
    public Action<Action> runOnWorker { get; set; } = work => Task.Run(work);

    /// <summary>Hands a plan back to the main thread.</summary>
    public Action<Action> postToMain { get; set; } = GameUtils.MainThreadAction;

    private readonly List<string> mActiveOffers = new();
    private bool mActivitiesReady;
    private int mPendingChecks;
    private bool mEvaluating;
    private int mGeneration;
    private App? _restartSource;

    static OfferManager()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    public static OfferManager Create()
    {
        if (instance is { } existing) return existing;
        var go = new GameObject("OfferManager");
        return go.AddComponent<OfferManager>();
    }

    protected override void Awake()
    {
        if (instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        UserServices.Offers = this;
    }

    protected override void OnDestroy()
    {
        if (_restartSource is not null) _restartSource.onRestart -= OnApplicationRestart;
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        if (ReferenceEquals(UserServices.Offers, this)) UserServices.Offers = new NullOfferManager();
    }

    public void Initialize()
    {
        var app = App.instance;
        if (app is not null && !ReferenceEquals(app, _restartSource))
        {
            if (_restartSource is not null) _restartSource.onRestart -= OnApplicationRestart;
            _restartSource = app;
            app.onRestart += OnApplicationRestart;
        }
        IsInitialized = false;
        mActivitiesReady = false;
        var generation = mGeneration;
        fetchActivities(() =>
        {
            if (generation == mGeneration) mActivitiesReady = true;
        });
    }

    /// <summary>Asks for one evaluation; it runs once the manager is initialised and the previous one has been applied.</summary>
    public void Check() => Interlocked.Increment(ref mPendingChecks);

    public void OnApplicationRestart()
    {
        mGeneration++;
        IsInitialized = false;
        mActivitiesReady = false;
        mEvaluating = false;
        mActiveOffers.Clear();
        foreach (var offer in offerConfigs()) offer?.Release();
    }

    /// <summary>The first offer of the type whose rule holds (windows, views and purchases aside), handed back on the main thread.</summary>
    public void GetActiveOfferConfig(OfferType offerType, Action<OfferConfig?> completion)
    {
        var offers = offerConfigs().ToArray();
        runOnWorker(() =>
        {
            OfferConfig? found = null;
            try
            {
                found = offers.FirstOrDefault(o => o != null && o.type == offerType && o.IsConditionValid());
            }
            catch (Exception e)
            {
                Log.Error("OfferManager: active offer lookup failed: " + e.Message);
            }
            postToMain(() => completion(found));
        });
    }

    protected override void Update()
    {
        if (!IsInitialized && mActivitiesReady && SafeIsReady())
        {
            IsInitialized = true;
            Log.Info("OfferManager initialized");
        }
        if (!IsInitialized) return;
        WatchWindowEnds();
        if (!mEvaluating && Interlocked.Exchange(ref mPendingChecks, 0) > 0) StartEvaluation();
    }

    private bool SafeIsReady()
    {
        try
        {
            return isReady();
        }
        catch (Exception e)
        {
            Log.Error("OfferManager: readiness check failed: " + e.Message);
            return false;
        }
    }

    private void WatchWindowEnds()
    {
        var offers = offerConfigs();
        foreach (var activity in ConfigBindings.OfferActivities())
        {
            if (activity is null || !activity.IsActivityChanged() || activity.IsActive()) continue;
            mActiveOffers.Remove(activity.offerId ?? string.Empty);
            if (offers.FirstOrDefault(o => o != null && o.id == activity.offerId) is { } offer)
            {
                onOfferDeactivated?.Invoke(offer);
                offer.Release();
            }
            Check();
        }
    }

    private void StartEvaluation()
    {
        mEvaluating = true;
        var generation = mGeneration;
        var offers = offerConfigs().Where(o => o != null).ToArray();
        runOnWorker(() =>
        {
            List<(OfferConfig offer, Step step)> plan;
            try
            {
                plan = Evaluate(offers);
            }
            catch (Exception e)
            {
                Log.Error("OfferManager: evaluation failed: " + e.Message);
                plan = new();
            }
            postToMain(() =>
            {
                if (generation != mGeneration) return;
                try
                {
                    foreach (var (offer, step) in plan) Apply(offer, step);
                }
                finally
                {
                    mEvaluating = false;
                }
            });
        });
    }

    private enum Step { Deactivate, Active, StartWindow, LimitReached }

    /// <summary>The worker's part: rules, purchases and windows read, nothing changed but the offers' window caches.</summary>
    private static List<(OfferConfig, Step)> Evaluate(IEnumerable<OfferConfig> offers)
    {
        L.E("OfferManager Check");
        var plan = new List<(OfferConfig, Step)>();
        foreach (var offer in offers)
        {
            var name = offer.type.ToString();
            try
            {
                if (!offer.IsConditionValid() || !offer.IsPurchaseEnabled())
                {
                    L.E(string.Format(CultureInfo.InvariantCulture, "{0} condition is not valid", name));
                    plan.Add((offer, Step.Deactivate));
                    continue;
                }
                L.E(string.Format(CultureInfo.InvariantCulture, "{0} condition is valid", name));
                if (offer.GetOfferActivity() != null || offer.duration <= 0)
                {
                    var active = offer.IsActive();
                    L.E(string.Format(CultureInfo.InvariantCulture, "{0} activity isActive: {1}", name, active));
                    plan.Add((offer, active ? Step.Active : Step.Deactivate));
                }
                else plan.Add((offer, offer.CanStartWindow() ? Step.StartWindow : Step.LimitReached));
            }
            catch (Exception e)
            {
                // One offer's fault never stops the walk over the others.
                Log.Error("OfferManager: " + offer.id + " could not be evaluated: " + e.Message);
                plan.Add((offer, Step.Deactivate));
            }
        }
        return plan;
    }

    private void Apply(OfferConfig offer, Step step)
    {
        var name = offer.type.ToString();
        switch (step)
        {
            case Step.Active:
                Announce(offer);
                break;
            case Step.StartWindow:
                // The list may have changed since the worker looked (a window started by the end watch's check).
                if (offer.CanStartWindow())
                {
                    // Primed as running, so the watch sees its end even when no frame passes in between.
                    offer.StartWindow().IsActivityChanged();
                    L.E(string.Format(CultureInfo.InvariantCulture, "{0} activity initialized", name));
                }
                if (offer.IsActive()) Announce(offer);
                else Withdraw(offer, true);
                break;
            case Step.LimitReached:
                L.E(string.Format(CultureInfo.InvariantCulture, "{0} activity limit reached", name));
                Withdraw(offer, false);
                break;
            default:
                Withdraw(offer, true);
                break;
        }
    }

    private void Announce(OfferConfig offer)
    {
        if (offer.id is null || mActiveOffers.Contains(offer.id)) return;
        mActiveOffers.Add(offer.id);
        Raise(onOfferActivated, offer);
    }

    private void Withdraw(OfferConfig offer, bool forget)
    {
        if (forget && offer.id is not null) mActiveOffers.Remove(offer.id);
        Raise(onOfferDeactivated, offer);
        offer.Release();
    }

    private static void Raise(Action<OfferConfig>? handler, OfferConfig offer)
    {
        try
        {
            handler?.Invoke(offer);
        }
        catch (Exception e)
        {
            Log.Error("OfferManager: a listener failed for " + offer.id + ": " + e.Message);
        }
    }
}
