using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Economy;

/// <summary>What a chest reveal asks of its chest's event controller: the rewards of a due chest, and the move to its next tier.</summary>
public interface IChestRewardController
{
    /// <summary>A new draw when the chest is due, else none.</summary>
    Reward[] GetRewardsIfAvailable();

    void IncrementLevelIfNeeded();
}
