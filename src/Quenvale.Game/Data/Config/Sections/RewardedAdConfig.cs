/*
 * Picks the ad-count entry that applies now: the first non-null one in array order whose condition
 * holds. GetValidCount does not look at isActive; IsAdButtonActive does.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The rewarded-ad continue after a full dock or bar.</summary>
public class RewardedAdConfig : BaseEntity
{
    public bool isActive;
    public AdCountConfig[]? counts;

    public bool IsAdButtonActive() => isActive && counts != null && counts.Any(c => c != null && c.IsConditionValid());

    public AdCountConfig? GetValidCount() => counts?.FirstOrDefault(c => c != null && c.IsConditionValid());
}
