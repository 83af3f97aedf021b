namespace Quenvale.Game.Data.Player.Services;

/// <summary>The analytics resource kind of an inventory kind.</summary>
public static class InventoryItemTypeExtensions
{
    /// <summary>
    /// The kind's number minus one for coins to double key, <see cref="ResourceType.ExtraSlot"/> for extra slots
    /// (so they are not counted as hearts), and <see cref="ResourceType.Heart"/> for anything else.
    /// </summary>
    public static ResourceType GetResourceTypeByInventoryItemType(this InventoryItemType type)
    {
        var number = (int)type;
        if (number is >= 1 and <= 13) return (ResourceType)(number - 1);
        return type == InventoryItemType.ExtraSlot ? ResourceType.ExtraSlot : ResourceType.Heart;
    }
}
