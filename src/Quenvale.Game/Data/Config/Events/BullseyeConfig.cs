namespace Quenvale.Game.Data.Config;

/// <summary>The bullseye group event.</summary>
public partial class BullseyeConfig : RankGroupEventConfig
{
}
