namespace Quenvale.Game.Shell.Analytics;

/// <summary>The kind of ad of the ad events (their Value).</summary>
public enum WatchAdType
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}
