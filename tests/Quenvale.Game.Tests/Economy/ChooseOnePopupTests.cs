/*
 * Drives ChooseOnePopup from opening to purchase against a LocalPurchaseStore whose confirm
 * callback answers with a field the test controls. The constructor builds four store items and an
 * offer over them, then wires the shared IAPManager, the config and the popup's static hooks to
 * this instance's fields. Tests open the popup, press a claim button, run frames and compare the
 * confirmed product ids, the purchase log, the coins and the page state. Because the hooks are
 * static, Dispose must put them back before the next test uses them.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The choose-one popup: three packages and the buy-all one, each bought through the local store's confirm answer.</summary>
public sealed class ChooseOnePopupTests : UiFixture
{
    private readonly User user = User.CreateNew("buyer");
    private readonly LocalPurchaseStore store = new(null);
    private readonly List<StorePurchaseLog> logs = new();
    private readonly List<string> confirmed = new();
    private readonly Config config;
    /// <summary>
    /// Not readonly because a test can swap it: the FindOffer lambda reads the field when it is
    /// called, so a new value takes effect on the next opening.
    /// </summary>
    private OfferConfig offer;
    /// <summary>
    /// Read inside the confirm callback at the moment of purchase, so setting it to false before
    /// the click is enough to refuse.
    /// </summary>
    private bool answer = true;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field capture the
    /// hooks before they are overwritten.
    /// </summary>
    private readonly Func<bool> previousOnline = OfferPopup.IsOnline;
    private readonly Action<Action<OfferConfig?>> previousFind = ChooseOnePopup.FindOffer;

    public ChooseOnePopupTests()
    {
        config = new Config
        {
            StoreItems =
            [
                Item("a", 4.99f, (ItemType.Token, 3000), (ItemType.Hint, 2)),
                // Five rewards under the top row: rows 0, 1 and 2, the last with one view.
                Item("b", 4.99f, (ItemType.UnlimitedHeart, 3600), (ItemType.Magnet, 1), (ItemType.ExtraTime, 1), (ItemType.Shuffle, 1), (ItemType.Revert, 1),
                    (ItemType.Freeze, 1)),
                Item("c", 4.99f, (ItemType.Heart, 5)),
                Item("all", 7.49f, (ItemType.Token, 9000)),
            ],
        };
        offer = Offer("a", "b", "c", "all");
        config.Offers = [offer];
        Initialise();
        Config.SetCurrentForTests(config);
        ConfigBindings.PurchaseLogs = () => logs.ToArray();
        store.confirm = (product, reply) =>
        {
            confirmed.Add(product.id);
            reply(answer);
        };
        // The factory and the manager's delegates are set before InitializePurchasing, and Release
        // precedes it, so initialisation starts from a released manager and picks up this test's
        // store, config, player and log.
        IAPManager.StoreFactory = () => store;
        var manager = IAPManager.GetInstance();
        manager.IsPurchasingActivated = () => true;
        manager.CurrentConfig = () => config;
        manager.Player = () => user;
        manager.PurchaseLogs = () => logs.ToArray();
        manager.AddPurchaseLog = logs.Add;
        manager.Release();
        manager.InitializePurchasing();
        Frames(3);
        OfferPopup.IsOnline = () => true;
        ChooseOnePopup.FindOffer = done => done(offer);
    }

    public override void Dispose()
    {
        OfferPopup.IsOnline = previousOnline;
        ChooseOnePopup.FindOffer = previousFind;
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        Config.SetCurrentForTests(null);
        ConfigBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The limit of one purchase is what the last test relies on: a single log entry is enough to
    /// exhaust the offer.
    /// </summary>
    private static OfferConfig Offer(params string[] ids) =>
        new() { id = "choose", type = OfferType.ChooseOne, storeItems = ids, purchaseLimit = 1, discount = 40, background = Quenvale.Game.Data.Config.ColorType.Blue };

    /// <summary>
    /// The product id equals the item id, which lets a test compare the confirmed product and the
    /// logged item with the same string.
    /// </summary>
    private static StoreItemConfig Item(string id, float price, params (ItemType type, int amount)[] rewards) => new()
    {
        id = id,
        rewardItems = rewards.Select(r => new StoreRewardItemConfig { type = r.type, amount = r.amount }).ToArray(),
        price = new PriceConfig { type = PriceType.Hard, price = price, productId = id },
    };

    private static ChooseOnePopup? Popup => UIController.GetPage<ChooseOnePopup>();

    /// <summary>
    /// Opens without the queue and lets two frames pass before fetching the page. It suits offers
    /// that can fill the popup; the tests for offers that close at once check Popup for null
    /// instead.
    /// </summary>
    private static ChooseOnePopup Open()
    {
        ChooseOnePopup.OpenDirect();
        Frames(2);
        return Popup!;
    }

    [Fact]
    public void FillsThreePackagesTopRowsApartAndTheBuyAllPackageAtTheDiscount()
    {
        var popup = Open();
        Assert.True(popup.IsPageDisplayed);
        var b = popup.secondPackage!;
        // Item b's unlimited heart takes the first of two top views; its other five rewards go
        // below.
        Assert.Equal([true, false], b.topBundleItems.Select(v => v.go.activeSelf));
        Assert.Equal([true, true, true], b.goBundleItems.Select(r => r.activeSelf));
        // Three rows of two views give six places, so five rewards leave just the sixth inactive
        // while all three rows stay on.
        Assert.Equal([true, true, true, true, true, false], b.BottomBundleItems.Select(v => v.go.activeSelf));
        // Item c has a single reward, which fits in the top row, so no lower row is shown.
        Assert.Equal([false, false, false], popup.thirdPackage!.goBundleItems.Select(r => r.activeSelf));
        Assert.Equal("$7.49", popup.txtPriceAllPackageButton!.text);
        Assert.Contains("40", popup.txtInfoAllPackageButton!.text);
        Assert.Equal("$4.99", popup.firstPackage!.txtPriceClaimButton!.text);

        // The packages come in from below and settle on their places; the buy-all frame grows in.
        GameLoop.RunSeconds(1.6f);
        // The last argument is a number of decimal places, so positions are compared to one place
        // and the scale below to two.
        Assert.Equal(0f, popup.firstPackage.rtThis!.anchoredPosition.Y, 1);
        Assert.Equal(0f, popup.thirdPackage.rtThis!.anchoredPosition.Y, 1);
        Assert.Equal(1f, popup.rtButton!.localScale.X, 2);
    }

    /// <summary>
    /// The package number picks the button: 3 presses the buy-all one, anything else the second
    /// package. Item b contains no coins, hence a gain of 0, while the buy-all item gives 9000.
    /// </summary>
    [Theory]
    [InlineData(1, "b", 0)]      // one package: its own rewards
    [InlineData(3, "all", 9000)] // the buy-all button: the last store item
    public void BuyingAPackageGoesThroughTheConfirmCardAndClosesAfterTheRewards(int package, string bought, int coins)
    {
        var popup = Open();
        var before = user.coins;
        if (package == 3) popup.allPackageClaimButton!.onClick.Invoke();
        else popup.secondPackage!.claimButton!.onClick.Invoke();
        Frames(8);

        // The purchase must ask for confirmation exactly once, for the expected product, and leave
        // exactly one log entry with the same id.
        Assert.Equal([bought], confirmed);
        Assert.Equal(bought, Assert.Single(logs).id);
        Assert.Equal(before + coins, user.coins);
        Assert.Equal(1, Main.IapAnimations);
        Assert.False(popup.IsPageDisplayed);
    }

    [Fact]
    public void ARefusedPurchaseLeavesEveryBuyButtonEnabled()
    {
        answer = false;
        var popup = Open();
        popup.firstPackage!.claimButton!.onClick.Invoke();
        Frames(8);
        Assert.True(popup.IsPageDisplayed);
        Assert.Empty(logs);
        // A button left disabled after the refusal would block a retry, so all four are checked,
        // not just the one pressed.
        Assert.All([popup.firstPackage.claimButton, popup.secondPackage!.claimButton, popup.thirdPackage!.claimButton, popup.allPackageClaimButton],
            button => Assert.True(button!.interactable));
        // A no on the confirm card is the player's own choice: nothing to tell them.
        Assert.False(UIController.GetPage<ResultPopup>() is { IsPageDisplayed: true });
    }

    [Theory]
    [InlineData("a", "b", "c")]            // three items: no buy-all package
    [InlineData("a", "b", "c", "nothing")] // an id the store does not have
    public void AnOfferThatCannotFillThePopupClosesItAtOnce(params string[] ids)
    {
        // Replacing the field is enough, since the popup gets its offer from FindOffer;
        // config.Offers still holds the four-item offer.
        offer = Offer(ids);
        ChooseOnePopup.OpenDirect();
        Frames(3);
        Assert.False(Popup is { IsPageDisplayed: true });
    }

    [Fact]
    public void AnOfferBoughtUpToItsLimitIsNotSoldAgain()
    {
        var popup = Open();
        popup.firstPackage!.claimButton!.onClick.Invoke();
        Frames(8);
        Assert.Single(logs);

        // A popup queued before the purchase opens afterwards: it closes instead of selling past the limit.
        ChooseOnePopup.Open();
        Frames(3);
        Assert.False(Popup is { IsPageDisplayed: true });
        // The count is still one after the second opening, so the late popup added no purchase.
        Assert.Single(logs);
    }
}
