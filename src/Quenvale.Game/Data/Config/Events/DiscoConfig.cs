/*
 * Holds the disco event's settings and looks up its rank rewards by 1-based place.
 */
using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The disco fever group event.</summary>
public partial class DiscoConfig : BaseEventConfig
{
    public List<EventReward>? rankRewards;
    public List<Reward>? joinReward;
    public int groupMemberCount;
    public bool isBotsActive;

    /// <summary>
    /// Order 1 matches a band starting at 0; no matching band gives null, with no fallback reward.
    /// </summary>
    public EventReward? GetRewardsByOrder(int order) => rankRewards?.FirstOrDefault(r => r != null && r.Contains(order));
}
