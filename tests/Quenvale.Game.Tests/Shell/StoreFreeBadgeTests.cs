/*
 * Checks when the tab bar shows its store badge, using the real main page over a small test
 * configuration. The constructor puts that configuration and the purchase records in place before
 * the page is shown, because the page reads them through static hooks; Dispose puts the hooks
 * back. The tests add purchase records with Take, move time with Seconds, and compare the badge
 * with the end time the bar keeps in lastFreeItemEndTime.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Tests.Ui;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The store button's "!" on the real main page: shown when a free store item's cooldown has run out.</summary>
public sealed class StoreFreeBadgeTests : UiFixture
{
    private const int Cooldown = 3600;
    private readonly List<StorePurchaseLog> logs = new();
    private bool logsReady = true;

    public StoreFreeBadgeTests()
    {
        // One free item with a cooldown and one paid item without: only coins_free can bring up
        // the badge.
        Config.SetCurrentForTests(new Config
        {
            StoreItems =
            [
                new StoreItemConfig { id = "coins_free", rewardItems = [new StoreRewardItemConfig(ItemType.Token, 25)], price = new PriceConfig { type = PriceType.Free } },
                new StoreItemConfig { id = "coins_1000", rewardItems = [new StoreRewardItemConfig(ItemType.Token, 1000)], price = new PriceConfig { type = PriceType.Hard, price = 1.99f, productId = "coins_1000" } },
            ],
            Stores = [new StoreConfig { id = "default", storeItems = [new StoreItemCondition { id = "coins_1000" }, new StoreItemCondition { id = "coins_free", cooldown = Cooldown }] }],
        });
        // The hook reads the list at each call, so a record added later by Take is seen at the
        // next check.
        ConfigBindings.PurchaseLogs = () => logs.ToArray();
        TabBar.PurchaseLogsReady = () => logsReady;
        Initialise(ScenePage<MainPage>());
        UIController.ShowPage<MainPage>();
        Frames(3);
    }

    public override void Dispose()
    {
        TabBar.PurchaseLogsReady = TabBar.CloudPurchaseLogsReady;
        Config.SetCurrentForTests(null);
        base.Dispose();
    }

    private static TabBar Bar => TabBar.sInstance!;
    private static int Now => DateUtils.GetEpocNowTimeInSeconds();

    private void Take(int secondsAgo) => logs.Add(new StorePurchaseLog { id = "coins_free", date = Now - secondsAgo });

    /// <summary>
    /// Moves the wall clock, which dates the purchases, together with the game loop, which runs the
    /// bar's periodic test. Half-second steps let that test run along the way: Seconds(4) makes
    /// eight steps.
    /// </summary>
    private void Seconds(int n)
    {
        for (var i = 0; i < n * 2; i++)
        {
            WallClock.Advance(TimeSpan.FromSeconds(0.5));
            GameLoop.RunSeconds(0.5f);
        }
    }

    [Fact]
    public void A_free_item_taken_shows_the_badge_only_once_its_cooldown_has_run_out_and_one_never_taken_at_once()
    {
        // Never taken: its cooldown ended at 0 + 3600, long ago.
        Bar.CheckStoreFreeBadge();
        Assert.True(Bar.IsStoreBadgeShown);
        Assert.Equal(Cooldown, Bar.lastFreeItemEndTime);

        Take(100);
        // Taken 100 seconds ago with a cooldown of 3600, the item is free again 3500 seconds from
        // now.
        var end = Now - 100 + Cooldown;
        Bar.CheckStoreFreeBadge();
        Assert.False(Bar.IsStoreBadgeShown);
        Assert.Equal(end, Bar.lastFreeItemEndTime);

        // The once-a-second test brings it back after the end, without a refresh of the screen.
        WallClock.Advance(TimeSpan.FromSeconds(Cooldown - 100 - 3));
        // The jump of 3497 seconds left 3 to go. One more second leaves 2, so the badge is still
        // hidden; the four that follow pass the end by 2.
        Seconds(1);
        Assert.False(Bar.IsStoreBadgeShown);
        Seconds(4);
        Assert.True(Bar.IsStoreBadgeShown);

        // A restart forgets it.
        Bar.OnRestart();
        Assert.False(Bar.IsStoreBadgeShown);
        Assert.Equal(TabBar.NoFreeItemEnd, Bar.lastFreeItemEndTime);
        // With the end time forgotten, the periodic test has nothing to compare with and must not
        // bring the badge back.
        Seconds(2);
        Assert.False(Bar.IsStoreBadgeShown);
    }

    [Fact]
    public void Before_the_purchase_records_are_read_there_is_no_badge_and_the_check_runs_once_they_are()
    {
        // Clears what the page's first showing may have set, so the test begins with no badge and
        // no end time.
        Bar.OnRestart();
        logsReady = false;
        Bar.CheckStoreFreeBadge();
        Seconds(2);
        Assert.False(Bar.IsStoreBadgeShown);
        Assert.Equal(TabBar.NoFreeItemEnd, Bar.lastFreeItemEndTime);

        // No second call to CheckStoreFreeBadge is made: the bar has to remember the unanswered
        // one and carry it out on the next frame.
        logsReady = true;
        Frames(1);
        Assert.True(Bar.IsStoreBadgeShown);
    }

    [Fact]
    public void Taking_the_free_item_in_the_store_hides_the_badge()
    {
        Bar.CheckStoreFreeBadge();
        Assert.True(Bar.IsStoreBadgeShown);
        // Taken this very second, so the cooldown now ends 3600 seconds ahead. The badge changes
        // only when the store's event makes the bar check again.
        Take(0);
        Quenvale.Game.Economy.Store.StoreListAdapter.RaiseBadgeChanged();
        Assert.False(Bar.IsStoreBadgeShown);
    }
}
