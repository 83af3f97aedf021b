using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The rewarded-ad rules of the continue and more-lives offers.</summary>
public class AdsConfig : BaseEntity
{
    public RewardedAdConfig? outOfBoxes = new();
    public TimeIsUpRewardedAdConfig? timeIsUp = new();
    public MoreLivesRewardedAdConfig? moreLives = new();
}
