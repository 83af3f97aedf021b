/*
 * Checks buying a three-pack of boosters with coins, first straight through
 * StorePanel.PurchaseInventoryItem and then through BuyHelpItemPopup and the pages around it. The
 * constructor starts the UI fixture and points the static UiServices and UserServices hooks at one
 * user, one cost table and a recording event log; Dispose resets the user hooks before the base
 * teardown. The UI tests show a page, run frames so it settles, press a button, run frames again
 * and only then read page state and balances.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Economy.Store;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>Booster 3-packs for coins, and the short store that opens when the coins are short.</summary>
public sealed class BoosterPurchaseTests : UiFixture
{
    private readonly User user = User.CreateNew("booster");
    private readonly RecordingEvents events = new();
    /// <summary>
    /// Each booster has a different cost, so a purchase that read the wrong entry would fail on the
    /// balance or on the logged amount.
    /// </summary>
    private readonly Config config = new()
    {
        Costs = new CostsConfig
        {
            magnetCost = 110, extraTimeCost = 120, shuffleCost = 130, revertCost = 140, tipCost = 150, freezeCost = 160, extraSlotCost = 170, heartCost = 300,
        },
        StoreItems = [],
        Stores = [],
        Offers = [],
    };

    public BoosterPurchaseTests()
    {
        Initialise();
        UiServices.CurrentUser = () => user;
        UserServices.CurrentConfig = () => config;
        UserServices.EventLog = events;
    }

    public override void Dispose()
    {
        UserServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Revert is the one row whose grant carries its own pack source; the other rows expect None on
    /// the grant and the pack source on the spend.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Magnet, 110, Source.None, Source.Magnet3Pack)]
    [InlineData(InventoryItemType.ExtraTime, 120, Source.None, Source.ExtraTime3Pack)]
    [InlineData(InventoryItemType.Shuffle, 130, Source.None, Source.Shuffle3Pack)]
    [InlineData(InventoryItemType.Revert, 140, Source.Revert3Pack, Source.Revert3Pack)]
    [InlineData(InventoryItemType.Hint, 150, Source.None, Source.Hint3Pack)]
    [InlineData(InventoryItemType.Freeze, 160, Source.None, Source.Freeze3Pack)]
    [InlineData(InventoryItemType.ExtraSlot, 170, Source.None, Source.ExtraSlot3Pack)]
    public void A_3_pack_costs_its_configured_coins_and_carries_its_sources_and_exactly_the_cost_leaves_zero(
        InventoryItemType type, int cost, Source grantSource, Source spendSource)
    {
        // The count is taken first because the checks are on the difference, so they hold whatever
        // stock a new user starts with.
        var had = user.GetInventoryItemCount(type);
        // One coin short, for example 109 against 110 for Magnet: the purchase must return false
        // and leave coins, stock and log untouched.
        user.coins = cost - 1;
        Assert.False(StorePanel.PurchaseInventoryItem(type));
        Assert.Equal(cost - 1, user.coins);
        Assert.Equal(had, user.GetInventoryItemCount(type));
        Assert.Empty(events.Resources);

        user.coins = cost;
        Assert.True(StorePanel.PurchaseInventoryItem(type));
        Assert.Equal(0, user.coins);
        Assert.Equal(had + 3, user.GetInventoryItemCount(type));
        // A purchase is logged as two flows: three units gained under the grant source, and the
        // coin cost spent under the pack source.
        Assert.Contains((ResourceEventType.Source, 3, SourceType.Convert, grantSource), events.Resources);
        Assert.Contains((ResourceEventType.Sink, cost, SourceType.Booster, spendSource), events.Resources);
    }

    [Fact]
    public void The_popup_shows_the_booster_and_its_cost_and_a_buy_hides_it()
    {
        user.coins = 500;
        UIController.ShowPage<BuyHelpItemPopup>(p => p.Init(InventoryItemType.Hint));
        Frames(3);
        var popup = UIController.GetPage<BuyHelpItemPopup>()!;
        var hints = user.GetInventoryItemCount(InventoryItemType.Hint);
        Assert.Equal("150", popup.txtCoinAmount!.text);
        Assert.Equal(Quenvale.Game.Foundation.Localization.ScriptLocalization.ITEM_HINT, popup.helpItemNameText!.text);
        popup.btnBuy!.onClick.Invoke();
        Frames(30);
        // 500 coins less the 150 of tipCost, which is the price the Hint booster uses.
        Assert.Equal(350, user.coins);
        Assert.Equal(hints + 3, user.GetInventoryItemCount(InventoryItemType.Hint));
        Assert.False(popup.IsPageDisplayed);
    }

    [Fact]
    public void Without_the_coins_the_short_store_opens_for_the_cost_and_closing_it_brings_the_same_booster_back()
    {
        user.coins = 10;
        UIController.ShowPage<BuyHelpItemPopup>(p => p.Init(InventoryItemType.Freeze));
        Frames(30);
        UIController.GetPage<BuyHelpItemPopup>()!.btnBuy!.onClick.Invoke();
        Frames(30);

        var store = UIController.GetPage<ShortStorePopup>()!;
        Assert.True(store.IsPageDisplayed);
        Assert.True(store.storeListAdapter!.isFilterActive);
        // The filter holds the full price of 160, not the 150 coins still missing after the 10 the
        // user has.
        Assert.Equal(160, store.storeListAdapter.filterAmount);
        // The pattern is false for a page that does not exist as well as for a hidden one, so
        // either outcome passes.
        Assert.False(UIController.GetPage<BuyHelpItemPopup>() is { IsPageDisplayed: true });
        Assert.Equal(10, user.coins);

        store.closeButton!.onClick.Invoke();
        Frames(30);
        var back = UIController.GetPage<BuyHelpItemPopup>()!;
        Assert.True(back.IsPageDisplayed);
        // The reopened popup must still carry Freeze although no Init call is made here; the
        // booster type has to survive the detour through the store.
        Assert.Equal(InventoryItemType.Freeze, back.inventoryItemType);
        // The left operand tests the store object itself, so the check also passes if closing has
        // destroyed it.
        Assert.False(store && store.IsPageDisplayed);
    }

    [Fact]
    public void Opened_from_the_level_play_popup_it_takes_its_place_and_gives_it_back_on_close()
    {
        UIController.ShowPage<Quenvale.Game.Shell.LevelPlayPopup>();
        Frames(30);
        UIController.ShowPage<BuyHelpItemPopup>(p => p.Init(InventoryItemType.Magnet));
        Frames(30);
        Assert.False(UIController.GetPage<Quenvale.Game.Shell.LevelPlayPopup>() is { IsPageDisplayed: true });
        UIController.GetPage<BuyHelpItemPopup>()!.btnClose!.onClick.Invoke();
        Frames(30);
        // Nothing here shows the level popup again, so closing the booster popup must be what
        // brings it back.
        Assert.True(UIController.GetPage<Quenvale.Game.Shell.LevelPlayPopup>() is { IsPageDisplayed: true });
        Assert.False(UIController.GetPage<BuyHelpItemPopup>() is { IsPageDisplayed: true });
    }

    private sealed class RecordingEvents : IEventLogManager
    {
        public readonly List<(ResourceEventType, int, SourceType, Source)> Resources = new();
        /// <summary>
        /// The resource kind is dropped from the recorded tuple, so the assertions cover flow,
        /// amount, source type and source but not which resource moved.
        /// </summary>
        public void AddResourceEvent(ResourceEventType flow, ResourceType kind, int amount, SourceType sourceType, Source source) =>
            Resources.Add((flow, amount, sourceType, source));
        public void AddLevelEventLogIfNeeded(int level) { }
        public void AddAdsEventIfNeeded() { }
        public void SetUserProperty(string name, string value) { }
        public void SetCustomUserData(string name, string value) { }
    }
}
