namespace Quenvale.Game.Data.Config;

/// <summary>A reward reached by a score on an event progress slider.</summary>
public class SliderReward : BaseEntity
{
    public int score;
    public int rewardIndex;
    public GiftBoxType giftBoxType;
    public Reward[]? rewards;
}
