namespace Quenvale.Game.Data.Config;

/// <summary>The reward of inviting friends: given at the configured count of invited friends.</summary>
public class FriendInviteReward : BaseEntity
{
    public int rewardIndex;
    public int reqFriendCount;
    public GiftBoxType giftBoxType;
    public Reward[]? rewards;
}
