namespace Quenvale.Game.Shell.Analytics;

/// <summary>Kinds of failure for the event record's FailedType field (which no event fills yet).</summary>
public enum FailedType
{
    IAPFailed = 0,
    CoinInsufficient = 1,
}
