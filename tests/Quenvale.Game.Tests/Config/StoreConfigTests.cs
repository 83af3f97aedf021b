/*
 * Checks how store layouts, purchase cooldowns, timed offers and price texts follow from config
 * combined with the player's records. The tests assign Config.Current, Player fields and delegates
 * on the static ConfigBindings, so a call under test sees whatever was assigned last before it.
 * Timestamps are built from the fixture's Now, which lets a test land exactly on a limit. Within
 * the offer test the steps depend on each other, because one sale object and one activity list
 * carry through.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

public sealed class StoreConfigTests : ConfigFixture
{
    /// <summary>
    /// A JSON Logic rule that compares 1 with 2, so a slot carrying it fails its condition for
    /// every player.
    /// </summary>
    private static readonly JToken Never = JToken.Parse("{\"==\":[1,2]}");

    [Fact]
    public void LayoutSlotsPickItemsAndTheNoAdsItem()
    {
        GameConfig.Deserialize();
        GameConfig.Current!.StoreItems = new[]
        {
            new StoreItemConfig { id = "y" }, new StoreItemConfig { id = "x" }, new StoreItemConfig { id = StoreConfig.NoAdsProductId },
        };
        var lastSlot = new StoreItemCondition { id = "x" };
        var layout = new StoreConfig
        {
            storeItems = new[] { new StoreItemCondition { id = "x" }, new StoreItemCondition { id = "y", condition = Never }, lastSlot, new StoreItemCondition { id = StoreConfig.NoAdsProductId } },
        };

        // Results follow slot order, not StoreItems order: x, y, x, no-ads loses y to its failing
        // condition. The item x keeps both places.
        var items = layout.GetStoreItems();

        Assert.Equal(new[] { "x", "x", StoreConfig.NoAdsProductId }, items.Select(i => i.id));
        // Both x slots resolve to one catalogue item, so the condition attached for the later slot
        // replaces the earlier one, even when read through items[0].
        Assert.Same(lastSlot, items[0].GetStoreItemCondition());
        Assert.Equal(StoreConfig.NoAdsProductId, layout.GetNoAdsStoreItem()!.id);
        Assert.True(layout.IsNoAdsFound());
    }

    /// <summary>
    /// With a cooldown of 86400 seconds, a purchase exactly 86400 seconds old still blocks the item
    /// and 86401 frees it. Null stands for an empty purchase log, which blocks nothing.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(86400, false)]
    [InlineData(86401, true)]
    public void SlotCooldownIsStrict(int? boughtSecondsAgo, bool expected)
    {
        ConfigBindings.PurchaseLogs = () => boughtSecondsAgo == null
            ? Array.Empty<StorePurchaseLog>()
            : new[] { new StorePurchaseLog { id = "coins", date = Now - boughtSecondsAgo.Value } };
        var item = new StoreItemConfig { id = "coins" };
        item.SetStoreItemCondition(new StoreItemCondition { id = "coins", cooldown = 86400 });
        Assert.Equal(expected, item.IsConditionValid());
    }

    [Fact]
    public void OffersStartWithinTheirViewLimitAndRespectPurchaseLimits()
    {
        var added = new List<OfferActivity>();
        ConfigBindings.OfferActivities = () => added.ToArray();
        ConfigBindings.AddOfferActivity = added.Add;
        var saleReset = 0;
        Player.endlessSaleIndex = 3;
        ConfigBindings.IncrementEndlessSaleIndex = d => saleReset = d;

        // A zero duration cannot start a showing, even with five views allowed.
        Assert.False(new OfferConfig { id = "untimed", duration = 0, viewLimit = 5 }.InitializeIfNeeded());
        var sale = new OfferConfig { id = "sale", type = OfferType.EndlessSale, duration = 100, viewLimit = 1, storeItems = new[] { "a", "b", "c", "d" } };
        Assert.True(sale.InitializeIfNeeded());
        // The binding takes a difference, not a new index: -3 brings index 3 back to 0 for the new
        // showing.
        Assert.Equal(-3, saleReset);
        Assert.Equal((Now, Now + 100), (added[0].startTime, added[0].endTime));
        Assert.True(sale.IsActive());
        sale.Release();
        Assert.False(sale.InitializeIfNeeded()); // the showing still runs
        // The index picks one of four items, so 3 is the last that can be bought and 4 is past the
        // end.
        Player.endlessSaleIndex = 3;
        Assert.True(sale.IsPurchaseEnabled());
        Player.endlessSaleIndex = 4;
        Assert.False(sale.IsPurchaseEnabled());

        // Two logged purchases of p use up a limit of 2, while a limit of 3 leaves one more.
        ConfigBindings.PurchaseLogs = () => new[] { new StorePurchaseLog { id = "p" }, new StorePurchaseLog { id = "p" } };
        Assert.False(new OfferConfig { storeItems = new[] { "p" }, purchaseLimit = 2 }.IsPurchaseEnabled());
        Assert.True(new OfferConfig { storeItems = new[] { "p" }, purchaseLimit = 3 }.IsPurchaseEnabled());
    }

    [Fact]
    public void PriceTextAndFreeClaims()
    {
        var price = new PriceConfig { productId = "coins_1000", type = PriceType.Hard, price = 4.99f };
        Assert.Equal("$4.99", price.GetHardPriceString());
        Assert.Null(new PriceConfig { type = PriceType.Free }.GetHardPriceString());

        var claim = new StorePurchaseLog(new StoreItemConfig { id = "free", rewardItems = new[] { new StoreRewardItemConfig(ItemType.Token, 25) } }, PriceType.Free);
        // A free claim is logged with zero amounts as text, not null or empty strings.
        Assert.Equal(("Free", "0", "0"), (claim.currencyType, claim.currencyAmount, claim.usdAmount));
        Assert.Equal("free_" + Now, claim.localId);
        Assert.Equal(25, claim.reward!.Single().count);
    }
}
