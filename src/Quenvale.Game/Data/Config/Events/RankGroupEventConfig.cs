namespace Quenvale.Game.Data.Config;

/// <summary>What the two ranked group events (bullseye, star champion) share: reward bands by place, the group size and bots.</summary>
public abstract class RankGroupEventConfig : BaseEventConfig
{
    public List<EventReward>? rankRewards;
    public List<Reward>? participationReward;
    public int groupMemberCount;
    public bool isBotsActive;

    /// <summary>The band of a 1-based rank, else a brown box with the participation reward.</summary>
    public EventReward GetRewardsByOrder(int order) =>
        rankRewards?.FirstOrDefault(r => r != null && r.Contains(order))
        ?? new EventReward { giftBoxType = GiftBoxType.Brown, rewards = participationReward };
}
