namespace Quenvale.Game.Economy;

/// <summary>
/// The ad-mediation service as the ad manager uses it: initialised once with the SDK key, one ad loaded per ad
/// unit, shown on request, every outcome reported through the events below on the main thread.
/// </summary>
public interface IAdMediationService
{
    bool IsInitialized { get; }

    /// <summary>Whether its ads come over the network; a service that serves them itself works offline too.</summary>
    bool NeedsNetwork { get; }

    /// <summary>
    /// The ad networks' data-processing options (limited data use, "LDU", with its country and state codes); set
    /// before <see cref="Initialize"/>, so the first request already carries them.
    /// </summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state);

    /// <summary>Starts the service; <see cref="Initialized"/> is raised once when it is ready.</summary>
    void Initialize(string sdkKey);

    void SetUserId(string userId);

    bool IsAdReady(string adUnitId);
    void LoadAd(AdFormat format, string adUnitId);

    /// <summary>Shows the loaded ad of the unit; a unit with none raises <see cref="DisplayFailed"/>.</summary>
    void ShowAd(AdFormat format, string adUnitId, string placement);

    event Action? Initialized;
    event Action<AdFormat, string, string>? LoadFailed;
    event Action<AdImpression>? Loaded;
    event Action<AdImpression>? Displayed;
    event Action<AdImpression, string>? DisplayFailed;
    event Action<AdImpression>? Clicked;
    event Action<AdImpression>? Hidden;
    event Action<AdImpression>? RevenuePaid;
    event Action<AdImpression>? RewardReceived;
}
