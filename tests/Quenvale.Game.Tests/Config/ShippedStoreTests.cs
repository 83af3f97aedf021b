using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy.Store;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Foundation.Localization;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

/// <summary>The shipped store layouts can all be drawn: every slot names an item, each cell kind gets a colour it draws, texts exist.</summary>
public sealed class ShippedStoreTests : ConfigFixture
{
    [Fact]
    public void Every_shipped_layout_lists_real_items_in_colours_and_texts_the_cells_can_show()
    {
        var config = GameConfig.Deserialize();
        var items = config.StoreItems!;
        LocalizationManager.EnsureInitialized();
        // Offers come with the remote values, not with the file configuration.
        var offers = JObject.Parse(File.ReadAllText(Path.Combine(ShippedContent, "RemoteConfig", "values.json")))["Offer"]!.ToObject<OfferConfig[]>()!;
        Assert.Contains(items, i => i.id == StoreConfig.NoAdsProductId && i.price!.productId == StoreConfig.NoAdsProductId
                                    && i.rewardItems!.Any(r => r.type == ItemType.NoAds));
        Assert.All(items.Where(i => i.price!.type == PriceType.Hard), i => Assert.False(string.IsNullOrEmpty(i.price!.productId)));
        foreach (var layout in config.Stores!)
        {
            foreach (var slot in layout.storeItems!)
            {
                var item = Assert.Single(items, i => i.id == slot.id);
                var bundleLike = slot.slotSize == SlotSize.Small || item.rewardItems!.Length > 1;
                // A layout item an offer also lists is drawn in the offer's colour.
                var offer = offers.FirstOrDefault(o => o?.storeItems?.Contains(slot.id) == true);
                var background = offer?.background ?? slot.background;
                if (bundleLike) Assert.True(StoreArt.IsCardColour(background), layout.id + "/" + slot.id + " " + background);
                foreach (var key in new[] { slot.titleLocKey, slot.badgeLocKey }.Where(k => !string.IsNullOrEmpty(k)))
                    Assert.True(LocalizationManager.TryGetTranslation(key!, "en", out _), layout.id + "/" + slot.id + " names the missing text " + key);
            }
            var smalls = layout.storeItems!.Select(s => s.slotSize).ToList();
            Assert.Equal(0, smalls.Count(s => s == SlotSize.Small) % 2);
        }
        // Every offer the store lists is a bundle cell, drawn in its offer's colour; an offer kept off the store may use any.
        foreach (var offer in offers.Where(o => o.viewType != OfferShowingType.MainMenu))
            Assert.True(StoreArt.IsCardColour(offer.background), offer.id + " is shown in the store in " + offer.background);
        Assert.All(new[] { config.Costs!.magnetCost, config.Costs.extraTimeCost, config.Costs.shuffleCost, config.Costs.revertCost,
            config.Costs.tipCost, config.Costs.freezeCost, config.Costs.extraSlotCost, config.Costs.heartCost }, c => Assert.True(c > 0));
    }
}
