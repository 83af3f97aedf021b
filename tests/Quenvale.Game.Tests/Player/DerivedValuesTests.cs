/*
 * Checks values that a user object works out from other data when asked: the level to replay, the
 * country name, purchase totals and booster choices. The configuration, translation and purchase
 * records reach it through static delegates on UserServices, which each test sets as needed before
 * reading. Nothing is precomputed, so changing a delegate changes the next read of the same user.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Player;

public class DerivedValuesTests : PlayerFixture
{
    /// <summary>
    /// Levels up to 2010 map to themselves. Past that, the loop list is walked by the level minus
    /// 2011, modulo its length: 2013 gives index 2 and 300, and 2014 gives 3 modulo 3, which is
    /// index 0 and 100 again.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2010, 2010)]
    [InlineData(2011, 100)]
    [InlineData(2013, 300)]
    [InlineData(2014, 100)]
    public void Loop_level_maps_levels_past_the_authored_ones(int level, int expected)
    {
        var config = new GameConfig { LoopLevels = new[] { 100, 200, 300 } };
        UserServices.CurrentConfig = () => config;
        var user = User.CreateNew("d");
        user.level = level;
        Assert.Equal(expected, user.GetLoopLevel());
    }

    /// <summary>
    /// A missing list and an empty one must act alike, since an empty one would otherwise mean a
    /// modulo by zero.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new int[0])]
    public void Loop_level_without_a_loop_list_repeats_the_last_authored_level(int[]? loops)
    {
        var config = new GameConfig { LoopLevels = loops };
        UserServices.CurrentConfig = () => config;
        var sink = new MemoryLogSink();
        // The sink is shared by the whole process, so the finally block puts a console sink back
        // even when the check fails.
        Log.Sink = sink;
        try
        {
            var user = User.CreateNew("d");
            user.level = 5000;
            Assert.Equal(2010, user.GetLoopLevel());
        }
        finally { Log.Sink = new ConsoleLogSink(); }
    }

    /// <summary>
    /// The stub translates only the fallback key, so "local" proves that the fallback was taken:
    /// for null, for empty text and for an unknown code.
    /// </summary>
    [Theory]
    [InlineData(null, "local")]
    [InlineData("", "local")]
    [InlineData("TR", "Türkiye")]
    [InlineData("ZZZ", "local")]
    public void Country_name(string? country, string expected)
    {
        UserServices.Translate = key => key == "LEADERBOARD_LOCAL" ? "local" : key;
        var user = User.CreateNew("d");
        user.country = country;
        Assert.Equal(expected, user.GetCountryName());
    }

    /// <summary>
    /// Only asks for some name other than the fallback key, so the test does not depend on the
    /// exact wording of the region name.
    /// </summary>
    [Fact]
    public void Country_name_of_a_known_code_is_the_region_name()
    {
        var user = User.CreateNew("d");
        user.country = "DE";
        Assert.False(string.IsNullOrEmpty(user.GetCountryName()));
        Assert.NotEqual("LEADERBOARD_LOCAL", user.GetCountryName());
    }

    [Fact]
    public void Purchase_facts_read_the_cloud_purchase_records()
    {
        // The record with an empty amount adds no revenue (1.99 + 4.50 = 6.49) but still counts as
        // a payment. It also holds the latest date although it is not last in the list, so the
        // time has to come from the largest date and not from position.
        UserServices.PurchaseLogs = () => new[]
        {
            new StorePurchaseLog { usdAmount = "1.99", date = 10 },
            new StorePurchaseLog { usdAmount = "", date = 30 },
            new StorePurchaseLog { usdAmount = "4.50", date = 20 },
        };
        var user = User.CreateNew("d");
        Assert.Equal(6.49, user.iapTotalRevenue, 6);
        Assert.Equal(4.5, user.maxPayment, 6);
        Assert.Equal(3, user.paymentCount);
        Assert.Equal(30, user.lastPaymentTime);
        UserServices.PurchaseLogs = Array.Empty<StorePurchaseLog>;
        Assert.Equal((0d, 0, 0, 0d), (user.iapTotalRevenue, user.lastPaymentTime, user.paymentCount, user.maxPayment));
    }

    [Fact]
    public void Boosters_selection_only_knows_magnet_and_extra_time()
    {
        var user = User.CreateNew("d");
        // Selecting Hint is ignored without an error, so its flag still reads false.
        user.SetBoosterSelected(Data.InventoryItemType.Hint, true);
        user.SetBoosterSelected(Data.InventoryItemType.ExtraTime, true);
        Assert.False(user.GetBoosterSelected(Data.InventoryItemType.Hint));
        Assert.True(user.GetBoosterSelected(Data.InventoryItemType.ExtraTime));
        user.BoosterDeselected();
        Assert.False(user.GetBoosterSelected(Data.InventoryItemType.ExtraTime));
    }
}
