/*
 * Tests how condition rules are judged against the facts about a player, and what the
 * configuration decides with them. Each test sets the facts through the fixture's Player or the
 * ConfigBindings delegates, then asks IsConditionValid, reads ConditionData.data or calls the
 * configuration. The facts follow the bindings, so a test can replace a delegate and read them
 * again. Store layouts and the interstitial gate are covered as users of such rules.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

public sealed class ConditionTests : ConfigFixture
{
    /// <summary>
    /// No rule at all holds, and otherwise only a result of true does: the bare level yields 50,
    /// which is not a boolean and fails. The missing operator returns the names it cannot find,
    /// here just noSuchFact, so looking for level in that list fails. With missing_some, needing
    /// two of the names while only level exists gives a list that is not empty, and needing one
    /// gives an empty list. The form with three values is a range, so 15 lies within 10 to 20 and
    /// 21 does not.
    /// </summary>
    [Theory]
    [InlineData(null, 1, true)]
    [InlineData("{\">=\":[{\"var\":\"level\"},10]}", 9, false)]
    [InlineData("{\">=\":[{\"var\":\"level\"},10]}", 10, true)]
    [InlineData("{\">=\":[{\"var\":\"level\"},10]}", 11, true)]
    [InlineData("{\"==\":[{\"var\":\"country\"},\"DE\"]}", 1, true)]
    [InlineData("{\"+\":[0,1]}", 50, false)]
    [InlineData("{\"var\":\"noSuchFact\"}", 50, false)]
    [InlineData("{\"noSuchOperator\":[1,2]}", 50, false)]
    [InlineData("{\"var\":\"level\"}", 50, false)]
    [InlineData("{\"in\":[\"noSuchFact\",{\"missing\":[\"level\",\"noSuchFact\"]}]}", 50, true)]
    [InlineData("{\"in\":[\"level\",{\"missing\":[\"level\",\"noSuchFact\"]}]}", 50, false)]
    [InlineData("{\"!!\":{\"missing_some\":[2,[\"level\",\"noSuchFact\"]]}}", 50, true)]
    [InlineData("{\"!\":{\"missing_some\":[1,[\"level\",\"noSuchFact\"]]}}", 50, true)]
    [InlineData("{\"<=\":[10,{\"var\":\"level\"},20]}", 15, true)]
    [InlineData("{\"<=\":[10,{\"var\":\"level\"},20]}", 21, false)]
    public void RuleOutcomes(string? rule, int level, bool expected)
    {
        Player.level = level;
        var holder = new IdCondition { id = "x", condition = rule == null ? null : JToken.Parse(rule) };
        Assert.Equal(expected, holder.IsConditionValid());
    }

    /// <summary>
    /// Adding 0 and 1 gives the number 1, which is not taken for true; the log line tells whoever
    /// wrote the rule why it never holds.
    /// </summary>
    [Fact]
    public void ResultsThatAreNotBooleansAreLogged()
    {
        var holder = new IdCondition { condition = JToken.Parse("{\"+\":[0,1]}") };
        Assert.False(holder.IsConditionValid());
        Assert.True(Logged("Condition:IsConditionValid =>"));
    }

    /// <summary>
    /// Claims that cost no money must appear among the purchased ids yet leave the count, the time
    /// and the highest payment at zero.
    /// </summary>
    [Fact]
    public void FreeAndAdClaimsAreBoughtItemsButNoPayments()
    {
        var item = new StoreItemConfig { id = "free_coins", price = new PriceConfig { type = PriceType.Free } };
        var ads = new StoreItemConfig { id = "ad_coins", price = new PriceConfig { type = PriceType.Ads, price = 2 } };
        ConfigBindings.PurchaseLogs = () => new[]
        {
            new StorePurchaseLog(item, PriceType.Free) { date = 500 },
            new StorePurchaseLog(ads, PriceType.Ads) { date = 600 },
        };
        // The facts are turned into JSON and back so that the test sees them under the names and
        // in the form a rule would.
        var facts = JObject.Parse(Newtonsoft.Json.JsonConvert.SerializeObject(ConditionData.data));
        Assert.Equal(0, (int)facts["paymentCount"]!);
        Assert.Equal(0, (int)facts["lastPaymentTime"]!);
        Assert.Equal(0d, (double)facts["maxPayment"]!);
        Assert.Equal(new[] { "free_coins", "ad_coins" }, facts["purchased"]!.ToObject<string[]>());

        // A payment beside them is counted alone.
        ConfigBindings.PurchaseLogs = () => new[]
        {
            new StorePurchaseLog(item, PriceType.Free) { date = 500 },
            new StorePurchaseLog { id = "coins_1000", usdAmount = "1.99", currencyType = "USD", date = 400 },
        };
        facts = JObject.Parse(Newtonsoft.Json.JsonConvert.SerializeObject(ConditionData.data));
        // The free claim is dated 500 and the payment 400, so getting 400 shows that claims are
        // left out of the time as well as the count.
        Assert.Equal((1, 400), ((int)facts["paymentCount"]!, (int)facts["lastPaymentTime"]!));
    }

    /// <summary>
    /// With no player even 1 == 1 fails, since there are no facts to judge by, but a missing
    /// condition still holds.
    /// </summary>
    [Fact]
    public void WithoutAPlayerEveryRuleFailsButNoRuleHolds()
    {
        ConfigBindings.Player = () => null;
        Assert.False(new IdCondition { condition = JToken.Parse("{\"==\":[1,1]}") }.IsConditionValid());
        Assert.True(new IdCondition().IsConditionValid());
    }

    /// <summary>
    /// An empty usdAmount still counts as a payment and as a purchase, but adds nothing to the
    /// revenue: two payments, 1.99 in total. The same id bought twice is listed twice.
    /// </summary>
    [Fact]
    public void PurchaseFactsCountEveryRecord()
    {
        ConfigBindings.PurchaseLogs = () => new[]
        {
            new StorePurchaseLog { id = "coins_1000", usdAmount = "1.99", date = 100 },
            new StorePurchaseLog { id = "coins_1000", usdAmount = "", date = 300 },
        };
        var facts = JObject.Parse(Newtonsoft.Json.JsonConvert.SerializeObject(ConditionData.data));
        Assert.Equal(2, (int)facts["paymentCount"]!);
        Assert.Equal(new[] { "coins_1000", "coins_1000" }, facts["purchased"]!.ToObject<string[]>());
        Assert.Equal(300, (int)facts["lastPaymentTime"]!);
        Assert.Equal(1.99, (double)facts["iapTotalRevenue"]!, 6);
        // Comes from the fixture's fixed clock, so it can be compared exactly.
        Assert.Equal(Now, (int)facts["currentDate"]!);
        Assert.Equal(2, (int)facts["deviceType"]!);
    }

    [Fact]
    public void OffersPassedOverAndStillToShow()
    {
        // Must come first, as it creates the Current configuration whose offers are replaced next.
        GameConfig.Deserialize();
        GameConfig.Current!.Offers = new[]
        {
            new OfferConfig { id = "single", type = OfferType.Single, storeItems = new[] { "a", "b" }, viewLimit = 2, purchaseLimit = 1 },
            new OfferConfig { id = "endless", type = OfferType.EndlessSale, storeItems = new[] { "e" }, viewLimit = 1 },
            new OfferConfig { id = "running", type = OfferType.Single, storeItems = new[] { "r" }, viewLimit = 1, purchaseLimit = 1 },
        };
        ConfigBindings.OfferActivities = () => new[]
        {
            new OfferActivity { offerId = "single", startTime = Now - 500, endTime = Now - 400 },
            new OfferActivity { offerId = "single", startTime = Now - 300, endTime = Now - 200 },
            new OfferActivity { offerId = "endless", startTime = Now - 300, endTime = Now - 200 },
            new OfferActivity { offerId = "running", startTime = Now - 10, endTime = Now + 10 },
        };

        // The offer single has used both of its views without a purchase, so its items a and b are
        // listed. The one called endless has used its only view too, but it is an EndlessSale
        // without a purchaseLimit and its item is left out. The one called running spans the
        // present moment, from 10 before to 10 after, so it is active and not yet passed over.
        Assert.Equal(new[] { "a", "b" }, ConditionData.data.unpurchased);
        Assert.Equal(new[] { "running" }, ConditionData.data.activeOffers);
    }

    /// <summary>
    /// At level 5 the first layout asks for 10 and fails, and the second holds. The third has no
    /// condition and would hold as well, but the order of the array decides. Without any stores the
    /// result is null.
    /// </summary>
    [Fact]
    public void ValidStoreLayoutIsTheFirstWhoseConditionHolds()
    {
        Player.level = 5;
        var config = new GameConfig
        {
            Stores = new[]
            {
                new StoreConfig { id = "first", condition = JToken.Parse("{\">=\":[{\"var\":\"level\"},10]}") },
                new StoreConfig { id = "second", condition = JToken.Parse("{\"<\":[{\"var\":\"level\"},10]}") },
                new StoreConfig { id = "third" },
            },
        };
        Assert.Equal("second", config.GetValidStoreConfig()!.id);
        Assert.Null(new GameConfig { Stores = null }.GetValidStoreConfig());
    }

    [Fact]
    public void InterstitialGate()
    {
        GameConfig.Deserialize();
        var playCount = 0;
        // The play count lives in a local variable, so the test can both set it and see what the
        // gate writes back.
        ConfigBindings.GetLevelPlayCount = () => playCount;
        ConfigBindings.SetLevelPlayCount = n => playCount = n;
        var shown = 0;
        ConfigBindings.ShowInterstitialAd = (done, _, _) => { shown++; done(); };
        GameConfig.Current!.InterstitialAd = new InterstitialAdConfig
        {
            isActive = true, isShowOnLevelStart = false, minLevel = 10, maxLevel = 50, minPeriod = 2, maxPeriod = 6,
            activationCondition = JToken.Parse("{\">=\":[{\"var\":\"level\"},5]}"),
        };
        // Both values sit on a limit: level 50 equals maxLevel and a play count of 2 equals
        // minPeriod, and the ad at level end must still be shown.
        Player.level = 50;
        playCount = 2;

        var ran = 0;
        // Ads at level start are switched off, so the action runs straight away and the play count
        // stays at 2.
        GameConfig.ShowInterstitialAndRunActionForLevelStart(() => ran++, null);
        Assert.Equal((1, 0, 2), (ran, shown, playCount));
        // The ad is shown before the action, and the count goes back to 0 to begin a new period.
        GameConfig.ShowInterstitialAndRunActionForLevelEnd(() => ran++, null);
        Assert.Equal((2, 1, 0), (ran, shown, playCount));

        // Owning NoAds closes the gate even at a count of 10, beyond maxPeriod. The action must
        // still run, or the player would be stuck at the end of a level.
        Player.items[Data.InventoryItemType.NoAds] = 1;
        playCount = 10;
        Assert.False(GameConfig.IsInterstitialAdActive());
        GameConfig.ShowInterstitialAndRunActionForLevelEnd(() => ran++, null);
        Assert.Equal((3, 1), (ran, shown));
    }
}
