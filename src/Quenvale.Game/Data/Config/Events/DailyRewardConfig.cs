using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>One day of the daily rewards, in store form (amounts as configured).</summary>
public partial class DailyRewardConfig : BaseEntity
{
    public int dayIndex;
    public List<StoreRewardItemConfig>? rewardItems;
    public RewardStatus rewardStatus;
}
