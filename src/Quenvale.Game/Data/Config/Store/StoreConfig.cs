using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A store layout: the slots shown to players matching its condition, in display order.</summary>
public class StoreConfig : IdCondition
{
    public const string NoAdsProductId = "remove_ads_double_pack";

    [JsonProperty("i")] public StoreItemCondition[]? storeItems;

    /// <summary>For each valid slot in order, every store item with the slot's id, linked to that slot.</summary>
    public List<StoreItemConfig> GetStoreItems()
    {
        var result = new List<StoreItemConfig>();
        var all = Config.Current?.StoreItems ?? Array.Empty<StoreItemConfig>();
        foreach (var slot in storeItems ?? Array.Empty<StoreItemCondition>())
        {
            if (slot == null || !slot.IsConditionValid()) continue;
            foreach (var item in all)
            {
                if (item == null || item.id != slot.id) continue;
                item.SetStoreItemCondition(slot);
                result.Add(item);
            }
        }
        return result;
    }

    public StoreItemConfig? GetNoAdsStoreItem()
    {
        var slot = storeItems?.FirstOrDefault(s => s != null && s.id == NoAdsProductId && s.IsConditionValid());
        if (slot == null) return null;
        return Config.Current?.StoreItems?.FirstOrDefault(i => i != null && i.id == NoAdsProductId);
    }

    public bool IsNoAdsFound()
    {
        var slot = storeItems?.FirstOrDefault(s => s != null && s.id == NoAdsProductId);
        return slot != null && slot.IsConditionValid();
    }
}
