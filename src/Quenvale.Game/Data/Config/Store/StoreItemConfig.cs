/*
 * Joins a sellable item to the places that show it. StoreConfig sets its slot and OfferConfig sets
 * its offer; the slot then supplies the texts and the cooldown, while GetOfferConfig can also
 * search for the offer itself. Both links are runtime state kept out of the JSON.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A sellable item: its rewards and price.</summary>
public class StoreItemConfig : BaseEntity
{
    [JsonProperty("id")] public string? id;
    [JsonProperty("r")] public StoreRewardItemConfig[]? rewardItems;
    [JsonProperty("p")] public PriceConfig? price;

    [JsonIgnore] private StoreItemCondition? mStoreItemCondition;
    [JsonIgnore] private OfferConfig? mOfferConfig;

    [JsonIgnore] public string? BadgeText => ConfigText.Translate(mStoreItemCondition?.badgeLocKey);
    [JsonIgnore] public string? TitleText => ConfigText.Translate(mStoreItemCondition?.titleLocKey);

    /// <summary>The slot cooldown: valid when never bought or bought more than cooldown seconds ago.</summary>
    public bool IsConditionValid()
    {
        var slot = mStoreItemCondition;
        if (slot == null || slot.cooldown == 0) return true;
        // The nullable cast makes Max return null, not throw, when there is no purchase of this
        // item.
        var last = ConfigBindings.PurchaseLogs().Where(l => l != null && l.id == id).Select(l => (int?)l.date).Max();
        if (last == null) return true;
        // The comparison is strict: with a cooldown of 3600 and a purchase at 10000, the item is
        // valid again from 13601.
        return slot.cooldown < ConfigBindings.Now() - last.Value;
    }

    public bool IsFree() => price?.type == PriceType.Free;
    public bool IsAdsWatching() => price?.type == PriceType.Ads;

    public void SetStoreItemCondition(StoreItemCondition? slot) => mStoreItemCondition = slot;
    public StoreItemCondition? GetStoreItemCondition() => mStoreItemCondition;
    public void SetOfferConfig(OfferConfig? offer) => mOfferConfig = offer;

    /// <summary>
    /// A link set by an offer wins; otherwise the first configured offer that lists this id is
    /// taken and remembered.
    /// </summary>
    public OfferConfig? GetOfferConfig()
    {
        if (mOfferConfig != null) return mOfferConfig;
        var found = Config.Current?.Offers?.FirstOrDefault(o => o?.storeItems != null && o.storeItems.Contains(id));
        if (found != null) mOfferConfig = found;
        return found;
    }
}
