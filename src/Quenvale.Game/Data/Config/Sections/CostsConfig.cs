using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>Coin prices of boosters, hearts, teams and continues.</summary>
public class CostsConfig : BaseEntity
{
    public int revertCost;
    public int tipCost;
    public int shuffleCost;
    public int freezeCost;
    public int extraSlotCost;
    public int heartCost;
    public int magnetCost;
    public int extraTimeCost;
    public int createClanCost;
    public int[]? emptyBoxesCosts;
    public int[]? timeIsUpCosts;

    public int GetInventoryItemCost(InventoryItemType type) => type switch
    {
        InventoryItemType.Heart => heartCost,
        InventoryItemType.Magnet => magnetCost,
        InventoryItemType.ExtraTime => extraTimeCost,
        InventoryItemType.Shuffle => shuffleCost,
        InventoryItemType.Revert => revertCost,
        InventoryItemType.Hint => tipCost,
        InventoryItemType.Freeze => freezeCost,
        InventoryItemType.ExtraSlot => extraSlotCost,
        _ => 0,
    };

    /// <summary>The continue price: attempt 1 → first, 2 → second, any other → third price.</summary>
    public int GetLevelFailedCost(bool isEmptyBoxes, int attemptCount)
    {
        var costs = isEmptyBoxes ? emptyBoxesCosts : timeIsUpCosts;
        var index = attemptCount switch { 1 => 0, 2 => 1, _ => 2 };
        // Validated at load; a short list still answers with its last price rather than failing a level.
        if (costs == null || costs.Length == 0) return 0;
        return costs[Math.Min(index, costs.Length - 1)];
    }

    internal string? Problem()
    {
        if (emptyBoxesCosts == null || emptyBoxesCosts.Length < 3) return "emptyBoxesCosts needs at least three prices";
        if (timeIsUpCosts == null || timeIsUpCosts.Length < 3) return "timeIsUpCosts needs at least three prices";
        return null;
    }
}
