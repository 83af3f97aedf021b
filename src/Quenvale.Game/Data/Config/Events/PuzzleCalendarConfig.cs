using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The puzzle calendar: monthly reward steps, plays per day by month, continue price and level reward.</summary>
public partial class PuzzleCalendarConfig : BaseEventConfig
{
    public List<SliderReward>? rewards;
    public Dictionary<int, int>? monthlyPlayCounts;
    public int outOfBoxesCost;
    public Reward? levelCompleteReward;
}
