namespace Quenvale.Game.Data.Config;

/// <summary>What the two ranked group events (bullseye, star champion) share: reward bands by place, the group size and bots.</summary>
public abstract class RankGroupEventConfig : BaseEventConfig
{
    public List<EventReward>? rankRewards;
    public List<Reward>? participationReward;
    public int groupMemberCount;
    public bool isBotsActive;

    /// <summary>The most members a group holds, whatever the configuration asks.</summary>
    public const int MaxGroupSize = 5;

    /// <summary>The configured size kept within 1 and <see cref="MaxGroupSize"/>.</summary>
    public int GroupSize => Math.Clamp(groupMemberCount, 1, MaxGroupSize);

    /// <summary>The band of a 1-based rank, else a brown box with the participation reward.</summary>
    public EventReward GetRewardsByOrder(int order) =>
        rankRewards?.FirstOrDefault(r => r != null && r.Contains(order))
        ?? new EventReward { giftBoxType = GiftBoxType.Brown, rewards = participationReward };
}
