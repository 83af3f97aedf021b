using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A multiplier that depends on the player's level band.</summary>
public class MultiplierConfig : BaseEntity
{
    public decimal baseMultiplier;
    public MultiplierRange[]? ranges;

    /// <summary>The first range containing the player's level, else the base multiplier.</summary>
    public decimal GetMultiplier() => GetMultiplier(ConfigBindings.PlayerLevel);

    public decimal GetMultiplier(int level)
    {
        if (ranges != null)
            foreach (var range in ranges)
                if (range != null && range.IsActive(level)) return range.multiplier;
        return baseMultiplier;
    }
}
