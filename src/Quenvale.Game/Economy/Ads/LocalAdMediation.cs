using Quenvale.Engine;

namespace Quenvale.Game.Economy;

/// <summary>
/// The desktop's ad-mediation service: an ad "loads" after a short wait and shows as a full-screen card drawn by
/// the game (<see cref="AdCard"/>): a countdown, then a close button. A rewarded ad earns its reward when the
/// countdown ends; the revenue is reported on display. Load and display failures can be scripted (tests, --show).
/// Nothing is reported that did not happen: a closed card before the end earns nothing.
/// </summary>
public sealed class LocalAdMediation : IAdMediationService
{
    public const string NetworkName = "Quenvale Local";
    public const double RewardedRevenue = 0.0125;
    public const double InterstitialRevenue = 0.0048;

    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private int _failLoads;
    private int _failShows;

    public bool IsInitialized { get; private set; }

    /// <summary>The cards are the game's own: no network is needed to load or show one (a test may say otherwise).</summary>
    public bool NeedsNetwork { get; set; }
    public bool IsInitializing { get; private set; }
    public string? UserId { get; private set; }

    /// <summary>Seconds an initialisation and a load take (game seconds of the frame loop, unscaled).</summary>
    public float InitializeSeconds { get; set; } = 0.3f;
    public float LoadSeconds { get; set; } = 0.8f;

    /// <summary>Seconds of the card's countdown per format.</summary>
    public float RewardedSeconds { get; set; } = 5f;
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>While set, a load never reports back (a network that never answers).</summary>
    public bool LoadsHang { get; set; }

    /// <summary>The card on screen now, if any.</summary>
    public AdCard? CurrentCard { get; private set; }

    /// <summary>Loads made so far (tests).</summary>
    public int LoadRequests { get; private set; }

    public event Action? Initialized;
    public event Action<AdFormat, string, string>? LoadFailed;
    public event Action<AdImpression>? Loaded;
    public event Action<AdImpression>? Displayed;
    public event Action<AdImpression, string>? DisplayFailed;
    public event Action<AdImpression>? Clicked;
    public event Action<AdImpression>? Hidden;
    public event Action<AdImpression>? RevenuePaid;
    public event Action<AdImpression>? RewardReceived;

    /// <summary>The next <paramref name="count"/> loads fail.</summary>
    public void FailNextLoads(int count) => _failLoads = Math.Max(0, count);

    /// <summary>The next <paramref name="count"/> shows fail to display.</summary>
    public void FailNextShows(int count) => _failShows = Math.Max(0, count);

    /// <summary>The data-processing options last set: which, and for which country and state.</summary>
    public (string[] Options, int Country, int State)? DataProcessingOptions { get; private set; }

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        DataProcessingOptions = (options.ToArray(), country, state);
        Log.Info($"[Ads]: data processing options {string.Join(",", options)}, country {country}, state {state}");
    }

    public void Initialize(string sdkKey)
    {
        if (IsInitialized || IsInitializing) return;
        IsInitializing = true;
        Log.Info("[Ads]: local ad service starting" + (sdkKey.Length > 0 ? " (SDK key set)" : " (no SDK key)"));
        Scheduler.After(InitializeSeconds, () =>
        {
            IsInitializing = false;
            IsInitialized = true;
            Initialized?.Invoke();
        }, realtime: true);
    }

    public void SetUserId(string userId) => UserId = userId;

    public bool IsAdReady(string adUnitId) => _loaded.Contains(adUnitId);

    public void LoadAd(AdFormat format, string adUnitId)
    {
        if (_loaded.Contains(adUnitId) || !_loading.Add(adUnitId)) return;
        LoadRequests++;
        if (LoadsHang) return;
        Scheduler.After(LoadSeconds, () =>
        {
            _loading.Remove(adUnitId);
            if (_failLoads > 0)
            {
                _failLoads--;
                LoadFailed?.Invoke(format, adUnitId, "No fill");
                return;
            }
            _loaded.Add(adUnitId);
            Loaded?.Invoke(Impression(format, adUnitId, ""));
        }, realtime: true);
    }

    public void ShowAd(AdFormat format, string adUnitId, string placement)
    {
        var impression = Impression(format, adUnitId, placement);
        if (!_loaded.Remove(adUnitId))
        {
            DisplayFailed?.Invoke(impression, "No ad loaded");
            return;
        }
        if (_failShows > 0)
        {
            _failShows--;
            DisplayFailed?.Invoke(impression, "Display failed");
            return;
        }
        var seconds = format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds;
        CurrentCard = AdCard.Open(format, seconds,
            onRewarded: () => RewardReceived?.Invoke(impression),
            onClosed: () =>
            {
                CurrentCard = null;
                Hidden?.Invoke(impression);
            },
            onClicked: () =>
            {
                Log.Info("[Ads]: the ad was clicked (the local service has no page to open)");
                Clicked?.Invoke(impression);
            });
        Displayed?.Invoke(impression);
        RevenuePaid?.Invoke(impression);
    }

    private static AdImpression Impression(AdFormat format, string adUnitId, string placement) =>
        new(adUnitId, format, NetworkName, placement, format switch
        {
            AdFormat.Rewarded => RewardedRevenue,
            AdFormat.Interstitial => InterstitialRevenue,
            _ => 0d,
        });
}
