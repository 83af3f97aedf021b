/*
 * Sells a four-step sale alternately through a StoreListAdapter, standing for the Shop's list, and
 * through EndlessSalePopup, to show that both follow the same progress. That progress is
 * user.endlessSaleIndex: both screens offer the step it points to, and a purchase moves it on by
 * one. The constructor wires the purchase manager, the adapter and the popup to the same user,
 * config and log list, so a step sold twice or out of order would show in the index, the coins or
 * the log. Static hooks and stored preferences are cleaned up in Dispose.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Economy.Store;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The endless sale bought in turn through the Shop's list and the sale's own popup, one player, one purchase store.</summary>
public sealed class EndlessSaleInTurnTests : UiFixture
{
    private readonly User user = User.CreateNew("buyer");
    private readonly LocalPurchaseStore store = new(null);
    private readonly List<StorePurchaseLog> logs = new();
    private readonly Config config;
    private readonly StoreScroller scroller;
    private readonly StoreListAdapter adapter;
    private readonly Func<bool> previousOnline = OfferPopup.IsOnline;
    private readonly Action<Action<OfferConfig?>> previousFind = EndlessSalePopup.FindOffer;

    public EndlessSaleInTurnTests()
    {
        // The first step is free and the others are paid, so the run covers both kinds of
        // purchase. The items stand in the same order as the sale's steps, which lets the tests
        // use the step index directly on StoreItems.
        config = new Config
        {
            StoreItems =
            [
                new StoreItemConfig { id = "s1", rewardItems = [Coins(100)], price = new PriceConfig { type = PriceType.Free } },
                Paid("s2", 300), Paid("s3", 800), Paid("s4", 1500),
            ],
        };
        var sale = new OfferConfig
        {
            id = "sale", type = OfferType.EndlessSale, viewType = OfferShowingType.Store, purchaseLimit = 4,
            storeItems = ["s1", "s2", "s3", "s4"],
        };
        config.Offers = [sale];
        Initialise();
        Config.SetCurrentForTests(config);
        // Clears stored preferences before the run, and Dispose does so again, so values kept
        // there do not pass between tests.
        PlayerPrefs.DeleteAll();
        store.confirm = (_, reply) => reply(true);
        IAPManager.StoreFactory = () => store;
        var iap = IAPManager.GetInstance();
        iap.IsPurchasingActivated = () => true;
        iap.CurrentConfig = () => config;
        iap.Player = () => user;
        iap.PurchaseLogs = () => logs.ToArray();
        // The manager, the adapter and the popup all append to this one list, so a purchase logged
        // by two of them would appear twice.
        iap.AddPurchaseLog = logs.Add;
        iap.Release();
        iap.InitializePurchasing();
        Frames(3);

        // The list is built by hand under the UI root instead of opening the Shop page, so the
        // adapter's hooks and layout objects must be set here before StoreInit is first called.
        var go = GameObject.CreateUI("Store", UIController.instance!.parent);
        go.rectTransform!.Stretch();
        scroller = go.AddComponent<StoreScroller>();
        adapter = go.AddComponent<StoreListAdapter>();
        adapter.CurrentConfig = () => config;
        adapter.IsOnline = () => true;
        adapter.Player = () => user;
        adapter.PurchaseLogs = () => logs.ToArray();
        adapter.AddPurchaseLog = logs.Add;
        // The reward animation is replaced by nothing; the coins are checked on the user instead.
        adapter.PlayRewardFlyIn = _ => { };
        adapter.Purchases = () => iap;
        adapter.goEmptyState = new GameObject("Empty");
        adapter.goOfflineLayout = new GameObject("Offline");

        OfferPopup.IsOnline = () => true;
        EndlessSalePopup.Player = () => user;
        EndlessSalePopup.FindOffer = done => done(sale);
        EndlessSalePopup.AddPurchaseLog = logs.Add;
    }

    public override void Dispose()
    {
        OfferPopup.IsOnline = previousOnline;
        EndlessSalePopup.FindOffer = previousFind;
        EndlessSalePopup.Player = () => Quenvale.Game.Shell.MainGameController.User;
        EndlessSalePopup.AddPurchaseLog = log => Quenvale.Game.Cloud.FirestoreManager.GetInstance()?.AddPurchaseLog(log);
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        Config.SetCurrentForTests(null);
        PlayerPrefs.DeleteAll();
        base.Dispose();
    }

    private static StoreRewardItemConfig Coins(int amount) => new() { type = ItemType.Token, amount = amount };

    private static StoreItemConfig Paid(string id, int coins) => new()
    {
        id = id, rewardItems = [Coins(coins)], price = new PriceConfig { type = PriceType.Hard, price = 0.99f, productId = id },
    };

    /// <summary>The ids of the Shop's offer cells, after the list has been rebuilt as a new showing of the tab does.</summary>
    private string[] ShopOffers()
    {
        // The first call initialises the adapter with the scroller; later calls only reload it, so
        // the cells reflect the user's current step.
        if (adapter.isInitialized) adapter.ReloadData(); else adapter.StoreInit(scroller);
        // Cells without a bundle layout and inactive ones are skipped, leaving just the offers on
        // display.
        return scroller.cells.Select(c => c.GetComponent<StoreBundleItemLayout>()).Where(b => b is not null && b.gameObject.activeSelf)
            .Select(b => b!.item!.id!).ToArray();
    }

    private void BuyInShop()
    {
        // First throws if no offer cell is active, so call this only while a step is left and
        // after ShopOffers has rebuilt the list.
        var cell = scroller.cells.Select(c => c.GetComponent<StoreBundleItemLayout>()).First(b => b is not null && b.gameObject.activeSelf)!;
        cell.purchaseButton!.onClick.Invoke();
        GameLoop.RunSeconds(2f);
        // The result popup is hidden so that it does not stay open over the next purchase.
        UIController.HidePage<ResultPopup>();
        Frames(3);
    }

    private void BuyInPopup()
    {
        EndlessSalePopup.OpenDirect();
        Frames(2);
        var popup = UIController.GetPage<EndlessSalePopup>()!;
        // Before buying, checks that the popup's first slot is the step the user has reached, for
        // example s2 at index 1, even when the previous step was sold in the Shop.
        Assert.Equal(config.StoreItems![user.endlessSaleIndex].id, popup.layouts[0].mSlot!.id);
        popup.layouts[0].purchaseButton!.onClick.Invoke();
        GameLoop.RunSeconds(3f);
        // The popup may or may not still be open after a purchase, so it is closed only if needed.
        if (popup.IsPageDisplayed) popup.CloseButton();
        Frames(3);
    }

    [Fact]
    public void Each_step_is_sold_once_and_in_order_whichever_screen_sells_it()
    {
        var coins = user.coins;
        Assert.Equal(["s1"], ShopOffers());
        BuyInShop();
        Assert.Equal(1, user.endlessSaleIndex);
        Assert.Equal(coins + 100, user.coins);

        // The free step is gone from the Shop, and a stale cell of it sells nothing.
        Assert.Equal(["s2"], ShopOffers());
        // With the index at 1, item 0 has already been sold and item 2 is not yet due; both calls
        // must leave coins and index as they are.
        adapter.Purchase(config.StoreItems![0]);
        adapter.Purchase(config.StoreItems[2]);
        GameLoop.RunSeconds(2f);
        Assert.Equal(coins + 100, user.coins);
        Assert.Equal(1, user.endlessSaleIndex);

        BuyInPopup();
        Assert.Equal(2, user.endlessSaleIndex);
        Assert.Equal(["s3"], ShopOffers());
        BuyInShop();
        Assert.Equal(3, user.endlessSaleIndex);
        BuyInPopup();
        Assert.Equal(4, user.endlessSaleIndex);

        // Index 4 lies past the last step, so the Shop has no sale cell left to show.
        Assert.Empty(ShopOffers());
        // Compares the whole sequence, so a missing, repeated or misplaced step fails here.
        Assert.Equal(["s1", "s2", "s3", "s4"], logs.Select(l => l.id));
        // The total gain is 2,700 coins, each step's reward paid exactly once.
        Assert.Equal(coins + 100 + 300 + 800 + 1500, user.coins);
    }
}
