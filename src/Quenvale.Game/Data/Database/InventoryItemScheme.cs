namespace Quenvale.Game.Data.Database;

/// <summary>One inventory entry of the player, kept inside the player's document; keyed by the item kind.</summary>
public class InventoryItemScheme
{
    public int Type { get; set; }
    public int Count { get; set; }

    public InventoryItemScheme() { }

    public InventoryItemScheme(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Type = (int)item.type;
        Count = item.count;
    }

    public static explicit operator InventoryItem(InventoryItemScheme scheme) => new((InventoryItemType)scheme.Type, scheme.Count);

    public static explicit operator InventoryItemScheme(InventoryItem item) => new(item);
}
