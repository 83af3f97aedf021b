using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The interstitial-ad rule: on or off, its condition and the period in levels by player level.</summary>
public class InterstitialAdConfig : BaseEntity
{
    public bool isActive;
    public int activationMinLevel;
    public bool isShowOnLevelStart;
    public int minLevel;
    public int maxLevel;
    public int minPeriod;
    public int maxPeriod;
    public JToken? activationCondition;

    /// <summary>Evaluated on its own fact record, so reading isInterstitialAdEnabled does not loop back here.</summary>
    public bool IsConditionValid() => ConditionEvaluator.IsValid(activationCondition, ConditionData.ForInterstitialAds());

    public int GetAdsPeriod() => GetAdsPeriod(ConfigBindings.PlayerLevel);

    public int GetAdsPeriod(int level)
    {
        if (level >= maxLevel) return minPeriod;
        if (level <= minLevel) return maxPeriod;
        var r = (float)(maxPeriod - minPeriod) / (maxLevel - minLevel);
        var p = r * (maxLevel - level) + minPeriod;
        return (int)MathF.Round(p, MidpointRounding.ToEven);
    }
}
