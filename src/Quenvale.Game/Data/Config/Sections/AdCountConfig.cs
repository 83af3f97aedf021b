/*
 * Picks the ad count for a revive number from a list, guarded by a player condition.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>How many ads a continue costs, for players matching a condition.</summary>
public class AdCountConfig : BaseEntity
{
    public JToken? condition;
    public int[]? count;

    public bool IsConditionValid() => ConditionEvaluator.IsValid(condition, ConditionData.data);

    public int GetRewardedAdCount(int reviveCount)
    {
        if (count == null || count.Length == 0) return 1;
        // Revives 1 and 2 use entries 0 and 1, any other number entry 2; with two entries, revive
        // 5 gets count[1].
        var index = reviveCount is 1 or 2 ? reviveCount - 1 : 2;
        return count[Math.Min(index, count.Length - 1)];
    }
}
