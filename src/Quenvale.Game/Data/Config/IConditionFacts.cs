namespace Quenvale.Game.Data.Config;

/// <summary>
/// What the configuration needs to know about the current player: the facts of conditions, the level that
/// picks multipliers and unlocks, and the counters the store and offers read. The player record implements it.
/// </summary>
public interface IConditionFacts
{
    string? id { get; }
    string? username { get; }
    string? country { get; }
    DeviceType deviceType { get; }
    int level { get; }
    double rewardedAdRevenue { get; }
    int rewardedAdCount { get; }
    double interAdRevenue { get; }
    int interAdCount { get; }
    int lastLoginDate { get; }
    int createdDate { get; }
    int walkOfFameIndex { get; }
    int endlessSaleIndex { get; }
    /// <summary>A snapshot of the collected walk-of-fame reward indexes (never the live list).</summary>
    IReadOnlyList<int> GetWalkOfFameCollectedRewardIndexes();
    int GetInventoryItemCount(InventoryItemType type);
}
