namespace Quenvale.Game.Shell.Analytics;

/// <summary>The outcome of a spend or of a level in an analytics event.</summary>
public enum TransactionResult
{
    Success = 0,
    Failed = 1,
    InsufficientCoin = 2,
    InsufficientBooster = 3,
}
