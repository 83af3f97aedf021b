namespace Quenvale.Game.Data.Config;

/// <summary>The reward of one race stage.</summary>
public class RaceEventReward : BaseEntity
{
    public int rewardIndex;
    public GiftBoxType giftBoxType;
    public Reward[]? rewards;
}
