namespace Quenvale.Game.Data.Config;

/// <summary>The wheel slots of one lucky spin.</summary>
public class LuckySpinReward : BaseEntity
{
    public int rewardIndex;
    public int spinCost;
    public Reward[]? rewards;
}
