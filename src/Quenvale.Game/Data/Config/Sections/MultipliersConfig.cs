/*
 * Holds six nullable multiplier tables and checks that the set is usable. All pairs each table
 * with its field name, and Problem walks those pairs so a message can name the table at fault.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The six multipliers by player level.</summary>
public class MultipliersConfig : BaseEntity
{
    public MultiplierConfig? rewardMultipliers;
    public MultiplierConfig? levelTimeMultipliers;
    public MultiplierConfig? goalItemsMultipliers;
    public MultiplierConfig? boardItemsMultipliers;
    public MultiplierConfig? superEaseMultipliers;
    public MultiplierConfig? itemScaleMultipliers;

    internal IEnumerable<(string Name, MultiplierConfig? Value)> All()
    {
        yield return (nameof(rewardMultipliers), rewardMultipliers);
        yield return (nameof(levelTimeMultipliers), levelTimeMultipliers);
        yield return (nameof(goalItemsMultipliers), goalItemsMultipliers);
        yield return (nameof(boardItemsMultipliers), boardItemsMultipliers);
        yield return (nameof(superEaseMultipliers), superEaseMultipliers);
        yield return (nameof(itemScaleMultipliers), itemScaleMultipliers);
    }

    /// <summary>
    /// Returns null when all is well, else text for the first failure in All's order: a null second
    /// table gives "levelTimeMultipliers is missing". Only null ranges are reported.
    /// </summary>
    internal string? Problem()
    {
        foreach (var (name, value) in All())
        {
            if (value == null) return name + " is missing";
            if (value.ranges == null) return name + " has no ranges";
        }
        return null;
    }
}
