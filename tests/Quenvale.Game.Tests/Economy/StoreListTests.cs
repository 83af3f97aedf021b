/*
 * Drives StoreListAdapter on a StoreScroller and checks which cells it lists and what a tap does
 * to the user, the purchase logs and the popups. The constructor points the adapter's delegates at
 * fields here, so a test steers it by changing config, logs, now or online and then calling
 * StoreInit, ReloadData or RefreshOnlineState. Layout fills the config before StoreInit, because
 * the cells are built from it. Free and ad-priced items are granted through the adapter's own
 * delegates. Hard-priced ones go through the IAPManager from ReadyStore, whose user and log
 * delegates the purchase tests bind themselves.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Economy.Store;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Tests.Ui;
using CellKind = Quenvale.Game.Economy.Store.StoreListAdapter.CellKind;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The store list on the fake clock: its slot table, the short-store filter, free and ad-priced items.</summary>
public sealed class StoreListTests : UiFixture
{
    /// <summary>
    /// Epoch seconds behind ConfigBindings.Now and the date of logs the adapter adds. It moves when
    /// a test adds to it, not when frames run, so a cooldown test has to advance both this and the
    /// game loop.
    /// </summary>
    private int now = 1_800_000_000;
    private readonly User user = User.CreateNew("shopper");
    /// <summary>
    /// Shared by the adapter, ConfigBindings and, in the purchase tests, the IAPManager, so a
    /// purchase recorded by two of them would show up as two entries.
    /// </summary>
    private readonly List<StorePurchaseLog> logs = new();
    private readonly List<string> flown = new();
    /// <summary>
    /// Completion callback of the latest rewarded ad request. Storing it without calling it lets a
    /// test play an ad that is closed early, by dropping it, or one that is watched, by invoking
    /// it.
    /// </summary>
    private Action<double, string>? pendingAd;
    private bool online = true;
    private readonly Config config = new() { Offers = [] };
    private readonly StoreScroller scroller;
    private readonly StoreListAdapter adapter;

    public StoreListTests()
    {
        // Runs first, because the Store object below is parented to UIController.instance, which
        // is dereferenced without a null check.
        Initialise();
        Config.SetCurrentForTests(config);
        ConfigBindings.Now = () => now;
        ConfigBindings.PurchaseLogs = () => logs.ToArray();
        PlayerPrefs.DeleteAll();
        var go = GameObject.CreateUI("Store", UIController.instance!.parent);
        go.rectTransform!.Stretch();
        scroller = go.AddComponent<StoreScroller>();
        adapter = go.AddComponent<StoreListAdapter>();
        // The delegates read the fields at the time of the call, so a later change to online, logs
        // or the contents of config reaches the adapter without binding it again.
        adapter.CurrentConfig = () => config;
        adapter.IsOnline = () => online;
        adapter.Player = () => user;
        adapter.PurchaseLogs = () => logs.ToArray();
        // Stamps the log with the fake clock. The cooldown of a free item is measured on that
        // clock, so an unstamped log would break the countdown test.
        adapter.AddPurchaseLog = log => { log.date = now; logs.Add(log); };
        adapter.ShowRewardedAd = done => pendingAd = done;
        // Writes one string per fly-in with the reward amounts joined by commas, so a single
        // reward of 25 is recorded as "25".
        adapter.PlayRewardFlyIn = rewards => flown.Add(string.Join(",", rewards!.Select(r => r.amount)));
        adapter.Purchases = () => ReadyStore();
        adapter.goEmptyState = new GameObject("Empty");
        adapter.goOfflineLayout = new GameObject("Offline");
    }

    /// <summary>
    /// Clears the static config, bindings and preferences before the base fixture is torn down,
    /// since statics would otherwise carry this test's lambdas and ad counts into the next test.
    /// </summary>
    public override void Dispose()
    {
        Config.SetCurrentForTests(null);
        ConfigBindings.Reset();
        PlayerPrefs.DeleteAll();
        base.Dispose();
    }

    private IAPManager? _iap;

    /// <summary>
    /// Creates the purchase manager on the first call, by the adapter or by a test, and returns the
    /// same one afterwards, so delegates a test sets on it are still there when the adapter asks.
    /// StoreFactory is set before GetInstance and InitializePurchasing so that the local store is
    /// used, and three frames run before the manager is handed out.
    /// </summary>
    private IAPManager ReadyStore()
    {
        if (_iap is not null) return _iap;
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        _iap = IAPManager.GetInstance();
        _iap.IsPurchasingActivated = () => true;
        _iap.CurrentConfig = () => config;
        _iap.InitializePurchasing();
        Frames(3);
        return _iap;
    }

    /// <summary>
    /// Builds an item from type and amount pairs. A product id, equal to the item id, is given to
    /// hard-priced items; free and ad-priced ones get null, as they are not sold through the store.
    /// </summary>
    private static StoreItemConfig Item(string id, PriceType type, float price, params (ItemType type, int amount)[] rewards) => new()
    {
        id = id,
        rewardItems = rewards.Select(r => new StoreRewardItemConfig { type = r.type, amount = r.amount }).ToArray(),
        price = new PriceConfig { type = type, price = price, productId = type == PriceType.Hard ? id : null },
    };

    private static StoreItemCondition Slot(string id, SlotSize size, int cooldown = 0) => new() { id = id, slotSize = size, cooldown = cooldown };

    /// <summary>
    /// Replaces the item catalogue and the single store layout together. An item without a slot,
    /// such as one sold by an offer, belongs in items alone. The purchase tests call this before
    /// ReadyStore, so the manager is initialised with the products in place.
    /// </summary>
    private void Layout(StoreItemConfig[] items, params StoreItemCondition[] slots)
    {
        config.StoreItems = items;
        config.Stores = [new StoreConfig { id = "layout", storeItems = slots }];
    }

    /// <summary>
    /// Describes each cell as kind and height, for example "Single:169", so that one comparison
    /// checks order, kind and size.
    /// </summary>
    private string[] Cells() => Enumerable.Range(0, adapter.GetNumberOfCells())
        .Select(i => adapter.KindOf(i) + ":" + adapter.GetCellViewSize(i)).ToArray();

    /// <summary>
    /// Six slots give three entries. Small item a is followed by a medium one and so has no
    /// partner, b and c are neighbours and share a cell, and d is left over at the end.
    /// </summary>
    [Fact]
    public void The_slot_table_pairs_neighbouring_small_items_and_drops_a_small_item_without_a_partner()
    {
        var coins = Item("coins", PriceType.Hard, 1.99f, (ItemType.Token, 1000));
        var bundle = Item("bundle", PriceType.Hard, 4.99f, (ItemType.Token, 500), (ItemType.Hint, 2));
        Layout([coins, bundle, Item("a", PriceType.Hard, 1, (ItemType.Hint, 1)), Item("b", PriceType.Hard, 1, (ItemType.Magnet, 1)),
                Item("c", PriceType.Hard, 1, (ItemType.Freeze, 1)), Item("d", PriceType.Hard, 1, (ItemType.Shuffle, 1))],
            Slot("coins", SlotSize.Medium), Slot("a", SlotSize.Small), Slot("bundle", SlotSize.Medium), Slot("b", SlotSize.Small),
            Slot("c", SlotSize.Small), Slot("d", SlotSize.Small));
        adapter.StoreInit(scroller);

        Assert.Equal(["coins", "bundle", "b+c"], adapter.Slots.Select(s => string.Join("+", s.Select(i => i.id))));
        // Both medium slots, yet coins has one reward and becomes a Single while bundle has two
        // and becomes a Bundle: the kind of a slot cell does not follow from its size setting
        // alone.
        Assert.Equal(["Single:169", "Bundle:520", "Small:520"], Cells());
        Assert.Equal(3, scroller.cells.Count);
        Assert.NotNull(scroller.cells[2].GetComponent<StoreSmallItemCell>());
        Assert.False(adapter.goEmptyState!.activeSelf);
    }

    /// <summary>
    /// The deal item has no slot and reaches the list through its offer. Its limit of 2 keeps it
    /// listed after one matching log and removes it after the second. The home offer has none of
    /// its 5 purchases spent and is left out because of its MainMenu view type.
    /// </summary>
    [Fact]
    public void Offers_come_first_and_a_spent_purchase_limit_or_a_home_screen_offer_is_not_listed()
    {
        var item = Item("coins", PriceType.Hard, 1.99f, (ItemType.Token, 1000));
        var deal = Item("deal", PriceType.Hard, 2.99f, (ItemType.Token, 2000), (ItemType.Hint, 3));
        var home = Item("home", PriceType.Hard, 2.99f, (ItemType.Token, 2000));
        Layout([item, deal, home], Slot("coins", SlotSize.Medium));
        config.Offers =
        [
            new OfferConfig { id = "o1", storeItems = ["deal"], purchaseLimit = 2, viewType = OfferShowingType.Store },
            new OfferConfig { id = "o2", storeItems = ["home"], purchaseLimit = 5, viewType = OfferShowingType.MainMenu },
        ];
        adapter.StoreInit(scroller);
        Assert.Equal(["deal"], adapter.Offers.Select(o => o.id));
        Assert.Equal(["Bundle:520", "Single:169"], Cells());

        logs.Add(new StorePurchaseLog { id = "deal", date = now });
        // The logs were changed behind the adapter's back, so the list has to be rebuilt before
        // the offers are checked again.
        adapter.ReloadData();
        Assert.Single(adapter.Offers);
        logs.Add(new StorePurchaseLog { id = "deal", date = now });
        adapter.ReloadData();
        Assert.Empty(adapter.Offers);
        Assert.Equal(["Single:169"], Cells());
    }

    /// <summary>
    /// Traces the filter with a price of 500. The offer and b1 fill the first two entries, so b2
    /// and b3 are passed over. Of the coin items c100 falls short, c500 passes because an equal
    /// amount counts as covering the price, and c1000 and c5000 pass as well.
    /// </summary>
    [Fact]
    public void The_short_store_lists_offers_then_two_bundles_and_coin_items_covering_the_price_then_the_more_offers_button()
    {
        var items = new[]
        {
            Item("b1", PriceType.Hard, 3, (ItemType.Token, 100), (ItemType.Hint, 1)),
            Item("c100", PriceType.Hard, 1, (ItemType.Token, 100)),
            Item("c500", PriceType.Hard, 2, (ItemType.Token, 500)),
            Item("b2", PriceType.Hard, 3, (ItemType.Token, 100), (ItemType.Magnet, 1)),
            Item("b3", PriceType.Hard, 3, (ItemType.Token, 100), (ItemType.Freeze, 1)),
            Item("hint", PriceType.Hard, 1, (ItemType.Hint, 900)),
            Item("c1000", PriceType.Hard, 3, (ItemType.Token, 1000)),
            Item("c5000", PriceType.Hard, 9, (ItemType.Token, 5000)),
            Item("s1", PriceType.Hard, 1, (ItemType.Token, 9000)), Item("s2", PriceType.Hard, 1, (ItemType.Token, 9000)),
            Item("offer", PriceType.Hard, 1, (ItemType.Token, 10)),
        };
        Layout(items, Slot("b1", SlotSize.Medium), Slot("c100", SlotSize.Medium), Slot("c500", SlotSize.Medium), Slot("b2", SlotSize.Medium),
            Slot("b3", SlotSize.Medium), Slot("hint", SlotSize.Medium), Slot("s1", SlotSize.Small), Slot("s2", SlotSize.Small),
            Slot("c1000", SlotSize.Medium), Slot("c5000", SlotSize.Medium));
        config.Offers = [new OfferConfig { id = "o", storeItems = ["offer"], purchaseLimit = 1, viewType = OfferShowingType.Everywhere }];

        adapter.ShortStoreInit(scroller, true, 500);
        // b2 comes when two entries are listed already; c100 is short of the price; the pair and the hint item never count.
        Assert.Equal(["b1", "c500", "c1000", "c5000"], adapter.Slots.Select(s => s[0].id));
        // The first cell is the offer. It has a single coin reward and still takes the Bundle
        // kind, unlike a slot item with one reward.
        Assert.Equal(["Bundle:520", "Bundle:520", "Single:169", "Single:169", "Single:169", "MoreOffers:159"], Cells());

        var more = scroller.cells[^1].GetComponent<StoreMoreOffersButtonLayout>()!;
        // The button lifts the filter and rebuilds the list. The ten slots become nine entries, as
        // s1 and s2 share one, and the offer makes ten cells, which leaves no cell for the button
        // itself.
        more.btnThis!.onClick.Invoke();
        Assert.False(adapter.isFilterActive);
        Assert.Equal(9, adapter.Slots.Count);
        Assert.Equal(10, scroller.cells.Count);
    }

    /// <summary>
    /// The cooldown bound is exclusive: with 3600 seconds elapsed the timer still runs, and one
    /// second later the item is free again.
    /// </summary>
    [Fact]
    public void A_free_item_with_a_3600_second_cooldown_counts_down_until_it_is_free_again_at_3601()
    {
        Layout([Item("free", PriceType.Free, 0, (ItemType.Token, 25))], Slot("free", SlotSize.Medium, cooldown: 3600));
        adapter.StoreInit(scroller);
        // A function and not a stored cell, so each check reads whatever cell the scroller holds
        // at that moment, even after the list has been rebuilt.
        var cell = () => scroller.cells[0].GetComponent<StoreSingleItemLayout>()!;
        Assert.Equal(ScriptLocalization.GENERAL_FREE, cell().hardPriceText!.text);
        var coins = user.coins;

        cell().purchaseButton!.onClick.Invoke();
        Assert.Equal(coins + 25, user.coins);
        Assert.Equal(["25"], flown);
        Assert.Equal("Free", Assert.Single(logs).currencyType);
        Assert.True(cell().isTimerActive);
        Assert.False(cell().purchaseButton!.interactable);
        var first = cell().hardPriceText!.text;

        // Invoking onClick directly stands for a second tap during the cooldown. The coins stay at
        // plus 25, so the grant does not rest on the button looking disabled.
        cell().purchaseButton!.onClick.Invoke();
        Assert.Equal(coins + 25, user.coins);

        now += 3600;
        // Moving now does not redraw anything by itself. Running a little over one second of game
        // time gives the cell's timer a chance to tick and read the new clock.
        GameLoop.RunSeconds(1.1f);
        Assert.True(cell().isTimerActive);
        Assert.NotEqual(first, cell().hardPriceText!.text);
        now += 1;
        GameLoop.RunSeconds(1.1f);
        Assert.False(cell().isTimerActive);
        Assert.True(cell().purchaseButton!.interactable);
        Assert.Equal(ScriptLocalization.GENERAL_FREE, cell().hardPriceText!.text);
    }

    /// <summary>
    /// The price of an ad-priced item is the number of ads to complete, with a minimum of one, so a
    /// price of 0 still asks for one ad. With a price of 3 the cell shows 3, 2 and 1, and the coins
    /// arrive with the third completion.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(0f, 1)]
    public void An_ad_priced_item_counts_completed_ads_down_and_is_granted_by_the_last(float price, int ads)
    {
        Layout([Item("ads", PriceType.Ads, price, (ItemType.Token, 50))], Slot("ads", SlotSize.Medium));
        adapter.StoreInit(scroller);
        var cell = () => scroller.cells[0].GetComponent<StoreSingleItemLayout>()!;
        var coins = user.coins;
        for (var watched = 1; watched <= ads; watched++)
        {
            // Remaining ads before this one is watched: for the second of three, 3 - 2 + 1 = 2.
            Assert.Equal((ads - watched + 1).ToString(), cell().txtAdCount!.text);
            cell().purchaseButton!.onClick.Invoke();
            // A closed ad (no completion) changes nothing; the next request replaces it.
            pendingAd = null;
            // With pendingAd cleared just before, the call below can succeed only if this tap
            // requested a new ad, which shows that an abandoned one does not block the item.
            cell().purchaseButton!.onClick.Invoke();
            pendingAd!(0.01, "LocalAds");
            if (watched < ads)
            {
                Assert.Equal(coins, user.coins);
                Assert.Empty(logs);
                Assert.Equal(watched, StoreListAdapter.GetAdCount(cell().item!));
            }
        }
        Assert.Equal(coins + 50, user.coins);
        Assert.Equal("Ads", Assert.Single(logs).currencyType);
        // The grant sets the count back to zero, so the cell returns to the full number and the
        // item can be earned again.
        Assert.Equal(0, StoreListAdapter.GetAdCount(cell().item!));
        Assert.Equal(Math.Max(1, (int)price).ToString(), cell().txtAdCount!.text);
    }

    /// <summary>
    /// The store is empty as well as offline, and the offline layout wins over the empty one.
    /// Coming back online swaps the two.
    /// </summary>
    [Fact]
    public void Offline_the_list_shows_the_offline_layout_and_a_tap_tells_there_is_no_connection()
    {
        online = false;
        Layout([], []);
        adapter.StoreInit(scroller);
        Assert.True(adapter.goOfflineLayout!.activeSelf);
        Assert.False(adapter.goEmptyState!.activeSelf);

        online = true;
        // Flipping the field alone changes nothing on screen; the adapter picks layouts again when
        // it is told to refresh.
        adapter.RefreshOnlineState(true);
        Assert.True(adapter.goEmptyState!.activeSelf);
        Assert.False(adapter.goOfflineLayout!.activeSelf);

        online = false;
        // The item is not in the config, so the call reaches the connection check without a cell,
        // and two frames then let the popup open.
        adapter.Purchase(Item("coins", PriceType.Hard, 1.99f, (ItemType.Token, 1000)));
        Frames(2);
        Assert.Equal(ResultType.NoConnection, UIController.GetPage<ResultPopup>()!.shownType);
    }

    /// <summary>
    /// Follows a purchase from the cell through the manager and the local store to the confirm
    /// card, whose Buy button lets it go on to the grant, the log and the result popup.
    /// </summary>
    [Fact]
    public void A_coin_pack_bought_through_the_confirm_card_is_granted_and_shown_as_a_success()
    {
        Layout([Item("coins", PriceType.Hard, 1.99f, (ItemType.Token, 1000))], Slot("coins", SlotSize.Medium));
        var iap = ReadyStore();
        ((LocalPurchaseStore)iap.store).confirm = PurchaseConfirmCard.Ask;
        // The manager grants and records through its own delegates, separate from the adapter's.
        // Binding both to the same user and logs lets the single log below prove that the purchase
        // is recorded once.
        iap.Player = () => user;
        iap.PurchaseLogs = () => logs.ToArray();
        iap.AddPurchaseLog = logs.Add;
        adapter.StoreInit(scroller);
        var cell = scroller.cells[0].GetComponent<StoreSingleItemLayout>()!;
        Assert.Equal("$1.99", cell.hardPriceText!.text);
        var coins = user.coins;
        cell.purchaseButton!.onClick.Invoke();
        // The card opens some frames after the tap, so time has to run before
        // PurchaseConfirmCard.current is read.
        GameLoop.RunSeconds(1f);
        var card = PurchaseConfirmCard.current!;
        Assert.Equal("$1.99", card.txtPrice!.text);
        card.btnBuy!.onClick.Invoke();
        GameLoop.RunSeconds(1f);

        Assert.Equal(coins + 1000, user.coins);
        Assert.Single(logs);
        var result = UIController.GetPage<ResultPopup>()!;
        Assert.True(result.IsPageDisplayed);
        Assert.Equal(ResultType.Iap, result.shownType);
        Assert.Equal(ScriptLocalization.GENERAL_SUCCESS, result.txtTitle!.text);
        // The pattern also accepts a progress popup that was never created, since a null page does
        // not match it.
        Assert.False(UIController.GetPage<ProgressPopup>() is { IsPageDisplayed: true });
    }

    /// <summary>
    /// The card lists the rewards in config order, each as amount and localized name, joined by
    /// commas.
    /// </summary>
    [Fact]
    public void The_confirm_card_of_a_pack_with_coins_and_boosters_names_every_item_of_it()
    {
        Layout([Item("bundle", PriceType.Hard, 4.99f, (ItemType.Token, 1000), (ItemType.Hint, 2), (ItemType.Magnet, 1))], Slot("bundle", SlotSize.Medium));
        var iap = ReadyStore();
        ((LocalPurchaseStore)iap.store).confirm = PurchaseConfirmCard.Ask;
        iap.Player = () => user;
        iap.PurchaseLogs = () => logs.ToArray();
        iap.AddPurchaseLog = logs.Add;
        adapter.StoreInit(scroller);
        scroller.cells[0].GetComponent<StoreBundleItemLayout>()!.purchaseButton!.onClick.Invoke();
        GameLoop.RunSeconds(1f);
        var card = PurchaseConfirmCard.current!;
        // The label is found by the child names Card and Product, so renaming either object in the
        // card breaks this lookup.
        var product = card.transform.Find("Card")!.Find("Product")!.GetComponent<Quenvale.Engine.UI.Text>()!.text;
        Assert.Equal($"1000 {ScriptLocalization.Store.ITEM_GOLD}, 2 {ScriptLocalization.Store.ITEM_HINT}, 1 {ScriptLocalization.Store.ITEM_MAGNET}", product);
        // Answers no, so that the purchase begun above is not left waiting for a reply.
        card.Answer(false);
    }
    /// <summary>
    /// Both halves end without coins, but a cancel shows no popup while a declined payment shows
    /// the failure title. The cancel half runs first, so a result popup seen later can only come
    /// from the failure.
    /// </summary>
    [Fact]
    public void Cancel_on_the_confirm_card_closes_quietly_and_a_real_failure_still_says_so()
    {
        Layout([Item("coins", PriceType.Hard, 1.99f, (ItemType.Token, 1000))], Slot("coins", SlotSize.Medium));
        var iap = ReadyStore();
        var store = (LocalPurchaseStore)iap.store;
        store.confirm = PurchaseConfirmCard.Ask;
        iap.Player = () => user;
        iap.PurchaseLogs = () => logs.ToArray();
        iap.AddPurchaseLog = logs.Add;
        adapter.StoreInit(scroller);
        var cell = scroller.cells[0].GetComponent<StoreSingleItemLayout>()!;
        var coins = user.coins;

        cell.purchaseButton!.onClick.Invoke();
        GameLoop.RunSeconds(1f);
        PurchaseConfirmCard.current!.btnCancel!.onClick.Invoke();
        GameLoop.RunSeconds(1f);
        Assert.False(UIController.GetPage<ResultPopup>() is { IsPageDisplayed: true });
        Assert.False(UIController.GetPage<ProgressPopup>() is { IsPageDisplayed: true });
        Assert.Equal(coins, user.coins);
        Assert.Empty(logs);

        // Queued before the tap, so the next purchase takes this failure, and no card has to be
        // answered for it.
        store.scriptedFailures.Enqueue(PurchaseFailureReason.PaymentDeclined);
        cell.purchaseButton!.onClick.Invoke();
        GameLoop.RunSeconds(1f);
        var result = UIController.GetPage<ResultPopup>()!;
        Assert.True(result.IsPageDisplayed);
        Assert.Equal(ScriptLocalization.PURCHASE_FAILED_TITLE, result.txtTitle!.text);
        Assert.Equal(coins, user.coins);
    }
}
