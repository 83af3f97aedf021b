using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The star champion group event.</summary>
public partial class StarChampionConfig : BaseEventConfig
{
    public List<EventReward>? rankRewards;
    public List<Reward>? participationReward;
    public List<Reward>? joinReward;
    public int groupMemberCount;
    public bool isBotsActive;

    public EventReward GetRewardsByOrder(int order) =>
        rankRewards?.FirstOrDefault(r => r != null && r.Contains(order))
        ?? new EventReward { giftBoxType = GiftBoxType.Brown, rewards = participationReward };
}
