using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The video meter: coin steps by ads watched in a period.</summary>
public partial class VideoMeterConfig : BaseEventConfig
{
    public List<VideoMeterReward>? rewards;
}
