/*
 * Holds opening levels and compares them with the current player's level. GetMinLevel maps an item
 * type to its field, and both level checks go through it, so a new item type needs a case there.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The player levels from which features and boosters open.</summary>
public class MinLevelsConfig : BaseEntity
{
    public int hintMinLevel;
    public int revertMinLevel;
    public int shuffleMinLevel;
    public int freezeMinLevel;
    public int extraSlotMinLevel;
    public int magnetMinLevel;
    public int extraTimeMinLevel;
    public int winStreakMinLevel;
    public int rateUsPopupOpeningLevel;
    public int teamsOpeningLevel;
    public int crateTileMinLevel;
    public int iceTileMinLevel;

    /// <summary>
    /// An unlisted type such as Heart gives 0, so IsActive holds for it from level 0.
    /// </summary>
    public int GetMinLevel(InventoryItemType type) => type switch
    {
        InventoryItemType.Magnet => magnetMinLevel,
        InventoryItemType.ExtraTime => extraTimeMinLevel,
        InventoryItemType.Shuffle => shuffleMinLevel,
        InventoryItemType.Revert => revertMinLevel,
        InventoryItemType.Hint => hintMinLevel,
        InventoryItemType.Freeze => freezeMinLevel,
        InventoryItemType.ExtraSlot => extraSlotMinLevel,
        _ => 0,
    };

    public bool IsActive(InventoryItemType type) => ConfigBindings.PlayerLevel >= GetMinLevel(type);
    /// <summary>
    /// True only on the opening level itself: with magnetMinLevel 8, level 8 passes both checks,
    /// level 9 only IsActive.
    /// </summary>
    public bool IsThisLevel(InventoryItemType type) => ConfigBindings.PlayerLevel == GetMinLevel(type);
    public int GetWinStreakMinLevel() => winStreakMinLevel;
    public int GetRateUsPopupMinLevel() => rateUsPopupOpeningLevel;
}
