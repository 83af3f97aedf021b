using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>A reward item of a store item: used exactly as configured (timed kinds already in seconds).</summary>
public class StoreRewardItemConfig : Reward
{
    public StoreRewardItemConfig() { }

    public StoreRewardItemConfig(ItemType type, int amount) : base(type, amount) { }

    public override int GetRealAmount() => amount;

    [JsonIgnore]
    public ItemCategory category => type switch
    {
        ItemType.Token => ItemCategory.Resource,
        ItemType.Heart or ItemType.Magnet or ItemType.ExtraTime => ItemCategory.Inventory,
        ItemType.Shuffle or ItemType.Revert or ItemType.Hint or ItemType.Freeze => ItemCategory.Helper,
        _ => ItemCategory.Inventory,
    };
}
