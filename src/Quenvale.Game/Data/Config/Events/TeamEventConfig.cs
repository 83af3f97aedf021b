using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The team event: team rewards by score and rank rewards inside the team.</summary>
public partial class TeamEventConfig : BaseEventConfig
{
    public List<SliderReward>? teamRewards;
    public List<EventReward>? rankRewards;
    public int objectCount;
    public decimal objectScaleMultiplier;

    public EventReward? GetRewardsByOrder(int order) => rankRewards?.FirstOrDefault(r => r != null && r.Contains(order));
}
