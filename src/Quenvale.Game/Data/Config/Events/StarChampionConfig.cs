namespace Quenvale.Game.Data.Config;

/// <summary>The star champion group event.</summary>
public partial class StarChampionConfig : RankGroupEventConfig
{
    public List<Reward>? joinReward;
}
