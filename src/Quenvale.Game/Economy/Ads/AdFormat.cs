namespace Quenvale.Game.Economy;

/// <summary>The kinds of ad the mediation service serves.</summary>
public enum AdFormat
{
    Rewarded = 0,
    Interstitial = 1,
    Banner = 2,
}
