using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The race event: stages with their group sizes, wins needed and rewards.</summary>
public partial class RaceEventConfig : BaseEventConfig
{
    public List<RaceEventReward>? raceEventReward;
    public List<int>? groupMemberCount;
    public List<int>? maxStreakCounts;
    public List<Reward>? joinReward;
}
