namespace Quenvale.Game.Economy;

/// <summary>The ad kind of the ad analytics events; its name is their value.</summary>
public enum WatchAdType
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}
