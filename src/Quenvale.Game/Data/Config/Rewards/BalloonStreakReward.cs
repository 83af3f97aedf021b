namespace Quenvale.Game.Data.Config;

/// <summary>One checkpoint of the balloon streak tower.</summary>
public class BalloonStreakReward : BaseEntity
{
    public int rewardIndex;
    public int targetStreak;
    public ChestType chestType;
    public BalloonStreakPlatformType platformType;
    public Reward[]? rewards;
}
