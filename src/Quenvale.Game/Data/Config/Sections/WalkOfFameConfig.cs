/*
 * Answers three separate questions about the feature from the bound clock and player: whether its
 * window is open, whether the level suffices, and whether everything has been claimed. The window
 * test excludes both startTime and endTime themselves.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The walk-of-fame feature: its window, level and rewards.</summary>
public class WalkOfFameConfig : BaseEntity
{
    public int minLevel;
    public int startTime;
    public int endTime;
    public RepeatType repeatType;
    public WalkOfFameItemConfig[]? rewards;
    public WalkOfFameEventReward[]? walkOfFameEventRewards;

    public bool IsWalkOfFameActive()
    {
        var now = ConfigBindings.Now();
        return startTime < now && now < endTime;
    }

    public bool IsWalkOfFameAvailable() => ConfigBindings.PlayerLevel >= minLevel;

    public bool IsWalkOfFameClaimCompleted()
    {
        var player = ConfigBindings.Player();
        if (player == null || rewards == null || rewards.Length == 0) return false;
        // The player's index must have passed the highest step: with a top index of 4 it must be
        // at least 5. Null event rewards require no collected ones.
        var maxIndex = rewards.Where(r => r != null).Select(r => r.index).DefaultIfEmpty(0).Max();
        var collected = player.GetWalkOfFameCollectedRewardIndexes().Count;
        return maxIndex < player.walkOfFameIndex && collected >= (walkOfFameEventRewards?.Length ?? 0);
    }
}
