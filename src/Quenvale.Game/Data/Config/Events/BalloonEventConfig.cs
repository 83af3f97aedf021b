using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The balloon streak tower of checkpoints.</summary>
public partial class BalloonEventConfig : BaseEventConfig
{
    public List<BalloonStreakReward>? targetStreaks;
}
