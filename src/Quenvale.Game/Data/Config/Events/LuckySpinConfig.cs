using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The lucky spin: one wheel per spin of a period.</summary>
public partial class LuckySpinConfig : BaseEventConfig
{
    public List<LuckySpinReward>? targetStreaks;
}
