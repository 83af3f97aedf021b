using Newtonsoft.Json;

namespace Quenvale.Game.Data;

/// <summary>One inventory entry: a kind and a count ("type" and "count" in JSON and in the cloud).</summary>
public class InventoryItem : BaseEntity
{
    [JsonProperty("type")] public InventoryItemType type;
    [JsonProperty("count")] public int count;

    public InventoryItem() { }

    public InventoryItem(InventoryItemType type, int count)
    {
        this.type = type;
        this.count = count;
    }
}
