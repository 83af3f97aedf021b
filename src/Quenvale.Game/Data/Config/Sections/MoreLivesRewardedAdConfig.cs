/*
 * Decides whether the offer's ad button is active, from a switch and a player condition.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The rewarded ad in the more-lives offer.</summary>
public class MoreLivesRewardedAdConfig : BaseEntity
{
    public bool isActive;
    public JToken? condition;

    /// <summary>
    /// With the switch off, the condition is not evaluated.
    /// </summary>
    public bool IsAdButtonActive() => isActive && IsConditionValid();
    public bool IsConditionValid() => ConditionEvaluator.IsValid(condition, ConditionData.data);
}
