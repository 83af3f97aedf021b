namespace Quenvale.Game.Data.Config;

/// <summary>A walk-of-fame reward given at a walk-of-fame index.</summary>
public class WalkOfFameEventReward : BaseEntity
{
    public int walkOfFameIndex;
    public int rewardIndex;
    public GiftBoxType giftBoxType;
    public Reward[]? rewards;
}
