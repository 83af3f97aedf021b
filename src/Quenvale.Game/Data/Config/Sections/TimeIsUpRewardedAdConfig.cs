using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The rewarded-ad continue after the time ran out; adds <see cref="extraTimeDuration"/> seconds.</summary>
public class TimeIsUpRewardedAdConfig : RewardedAdConfig
{
    public int extraTimeDuration = 45;
}
