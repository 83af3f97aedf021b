/*
 * Opens the offer popups in a test UI and buys through IAPManager backed by a LocalPurchaseStore,
 * then checks rewards, logs, messages and what opens next. A claim passes from the popup to the
 * manager and store, whose confirm step replies with the answer field; a completed purchase
 * credits user and adds to logs. Popups and purchases need frames to progress, so each action is
 * followed by Frames before the result is read. Many hooks are static, so the constructor binds
 * them to this test's objects and Dispose restores or resets the popup, store and config ones.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The single and no-ads offer popups bought through the local purchase store and its confirm answer.</summary>
public sealed class OfferPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("buyer");
    private readonly LocalPurchaseStore store = new(null);
    private readonly List<StorePurchaseLog> logs = new();
    private readonly Config config;
    private readonly OfferConfig single;
    private readonly OfferConfig oneTime;
    /// <summary>
    /// Read when the store asks for confirmation, so a test can change it after the constructor has
    /// run.
    /// </summary>
    private bool answer = true;
    private bool online = true;
    private readonly Func<bool> previousOnline = OfferPopup.IsOnline;
    private readonly Action<Action<OfferConfig?>> previousFind = SingleOfferPopup.FindOneTimeOffer;
    private readonly Func<StoreItemConfig?> previousNoAds = NoAdsOfferPopup.NoAdsItem;

    public OfferPopupTests()
    {
        single = new OfferConfig { id = "single", type = OfferType.Single, storeItems = ["single_1"], purchaseLimit = 1, discount = 0 };
        oneTime = new OfferConfig { id = "once", type = OfferType.SingleOneTime, storeItems = ["once_1"], purchaseLimit = 1 };
        config = new Config
        {
            StoreItems =
            [
                Item("single_1", (ItemType.Hint, 2), (ItemType.Token, 2000), (ItemType.UnlimitedHeart, 3600)),
                Item("once_1", (ItemType.Token, 500)),
                Item(StoreConfig.NoAdsProductId, (ItemType.NoAds, 1), (ItemType.Token, 1000)),
            ],
            Offers = [single, oneTime],
        };
        Initialise();
        Config.SetCurrentForTests(config);
        ConfigBindings.PurchaseLogs = () => logs.ToArray();
        store.confirm = (_, reply) => reply(answer);
        IAPManager.StoreFactory = () => store;
        var manager = IAPManager.GetInstance();
        manager.IsPurchasingActivated = () => true;
        manager.CurrentConfig = () => config;
        manager.Player = () => user;
        manager.PurchaseLogs = () => logs.ToArray();
        manager.AddPurchaseLog = logs.Add;
        // The manager is shared, so it is released first; InitializePurchasing then builds its
        // store from the factory set above. The frames after it let initialisation finish.
        manager.Release();
        manager.InitializePurchasing();
        Frames(3);
        OfferPopup.IsOnline = () => online;
        SingleOfferPopup.FindOneTimeOffer = done => done(oneTime);
        // Picks the no-ads item by position, so the order of StoreItems above matters.
        NoAdsOfferPopup.NoAdsItem = () => config.StoreItems![2];
    }

    public override void Dispose()
    {
        OfferPopup.IsOnline = previousOnline;
        SingleOfferPopup.FindOneTimeOffer = previousFind;
        NoAdsOfferPopup.NoAdsItem = previousNoAds;
        // The factory captured this test's store, so a fresh one is put in its place.
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        Config.SetCurrentForTests(null);
        ConfigBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The product id equals the item id, which is why the purchase logs can be compared with names
    /// such as "once_1".
    /// </summary>
    private static StoreItemConfig Item(string id, params (ItemType type, int amount)[] rewards) => new()
    {
        id = id,
        rewardItems = rewards.Select(r => new StoreRewardItemConfig { type = r.type, amount = r.amount }).ToArray(),
        price = new PriceConfig { type = PriceType.Hard, price = 2.99f, productId = id },
    };

    private static SingleOfferPopup? Single => UIController.GetPage<SingleOfferPopup>();

    /// <summary>
    /// A page can be found and yet not be displayed, so both are checked; a missing page gives
    /// false.
    /// </summary>
    private static bool Shown<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true };

    /// <summary>
    /// The page is looked up only after two frames, which give the popup time to open.
    /// </summary>
    private SingleOfferPopup OpenSingle(OfferConfig offer)
    {
        SingleOfferPopup.Open(offer);
        Frames(2);
        return Single!;
    }

    [Fact]
    public void FillsCoinsApartTheOtherRewardsInOrderAndTheDiscount()
    {
        var popup = OpenSingle(single);
        Assert.Equal("2000", popup.txtCoinRewardCount!.text);
        Assert.Equal("0%", popup.txtDiscount!.text);
        Assert.Equal("$2.99", popup.txtPriceButton!.text);
        // Tokens go to the coin text, so of the three rewards only the hint and the unlimited
        // heart take slots, and the other two of the four stay hidden.
        Assert.Equal([true, true, false, false], popup.bundleItems.Select(b => b.go.activeSelf));
        Assert.Equal("x2", popup.bundleItems[0].amount.text);
        // Without a window nothing counts down.
        Assert.Equal(0, popup.endTime);
    }

    [Fact]
    public void ABoughtSingleOfferLeadsOnToTheOneTimeOfferWhileItCanBeBought()
    {
        var popup = OpenSingle(single);
        var coins = user.coins;
        popup.ClaimButton();
        // Six frames cover the whole chain: purchase, rewards, closing, and opening the follow-up
        // offer in the same popup type.
        Frames(6);

        Assert.Equal(coins + 2000, user.coins);
        Assert.Single(logs);
        Assert.Equal(1, Main.IapAnimations);
        Assert.True(Shown<SingleOfferPopup>());
        // The popup type is the same before and after, so only the config it holds shows that the
        // one-time offer has replaced the first.
        Assert.Same(oneTime, Single!.singleOfferConfig);
        Assert.Equal(Quenvale.Game.Foundation.Localization.ScriptLocalization.Store.OFFER_ONE_TIME_DESC, Single.txtTime!.text);
        Assert.False(Single.goTimerIcon!.activeSelf);

        // Once bought up, the one-time offer is not offered again.
        logs.Add(new StorePurchaseLog { id = "once_1" });
        OpenSingle(single).ClaimButton();
        Frames(6);
        Assert.False(Shown<SingleOfferPopup>());
    }

    [Fact]
    public void WithTheQueueRunningTheOneTimeOfferIsQueuedBeforeEverythingElse()
    {
        var opened = new List<object?>();
        // The openers only record what the queue hands them, so the order can be checked without
        // showing a popup.
        PopupQueueOpeners.Register(PopupQueueType.SingleOffer, item => opened.Add(item.data));
        PopupQueueOpeners.Register(PopupQueueType.DailyReward, data => opened.Add("daily"));
        var popup = OpenSingle(single);
        var queue = PopupQueueManager.Create();
        queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 12));
        // No frame runs between this and the claim, so the daily reward is still waiting when the
        // one-time offer is put ahead of it.
        queue.StartQueue();
        Assert.Equal(PopupQueueState.ACTIVE, queue.popupQueueState);

        popup.ClaimButton();
        Frames(10);

        Assert.Equal(oneTime, opened.FirstOrDefault());
    }

    /// <summary>
    /// The last value is the type of message expected, where null means that no result popup is
    /// displayed.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, ResultType.NoConnection)] // offline: no purchase, the connection message
    [InlineData(true, false, false, null)]                    // the confirm card answered no: closed quietly
    [InlineData(true, true, true, ResultType.Iap)]            // the payment was declined: the failure message
    public void APurchaseThatDoesNotHappenLeavesThePopupOpenWithItsButtonEnabled(bool isOnline, bool confirms, bool declined, ResultType? message)
    {
        online = isOnline;
        answer = confirms;
        // Scripts a failure for the purchase attempt. The player has confirmed by then, so this
        // takes a different path from a "no" on the card.
        if (declined) store.scriptedFailures.Enqueue(PurchaseFailureReason.PaymentDeclined);
        var popup = OpenSingle(single);
        var coins = user.coins;
        popup.ClaimButton();
        Frames(6);

        Assert.True(Shown<SingleOfferPopup>());
        // The button and loading animation must be back to normal in each case, or the player
        // could not try again.
        Assert.True(popup.claimButton!.interactable);
        Assert.True(popup.goThis!.activeSelf);
        Assert.False(popup.goLoadingAnim!.activeSelf);
        Assert.Equal(coins, user.coins);
        Assert.Empty(logs);
        Assert.Equal(message, UIController.GetPage<ResultPopup>() is { IsPageDisplayed: true } result ? result.shownType : null);
        Assert.False(Shown<ProgressPopup>());
    }

    [Fact]
    public void ClosingAOneTimeOfferAsksAndBuyingFromTheQuestionBuysIt()
    {
        var popup = OpenSingle(oneTime);
        // Closing a one-time offer does not close it at once: the question opens on top, and its
        // green button continues into the purchase.
        popup.CloseButton();
        Frames(2);
        Assert.True(Shown<SingleOfferPopup>());
        var ask = UIController.GetPage<AreYouSurePopup>()!;
        Assert.True(ask.IsPageDisplayed);
        ask.GreenButton();
        Frames(6);
        Assert.Equal("once_1", Assert.Single(logs).id);
        Assert.False(Shown<SingleOfferPopup>());
    }

    [Fact]
    public void TheCountdownClosesThePopupAtTheWindowsEnd()
    {
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        var timed = new OfferConfig { id = "timed", type = OfferType.Single, storeItems = ["single_1"], purchaseLimit = 1, duration = 10 };
        // The window ends 3 seconds from now, counted on the wall clock.
        ConfigBindings.OfferActivities = () => [new OfferActivity { offerId = "timed", startTime = now - 5, endTime = now + 3 }];
        var popup = OpenSingle(timed);
        Assert.True(popup.isTimerActive);
        Assert.False(string.IsNullOrEmpty(popup.txtTime!.text));
        WallClock.Advance(TimeSpan.FromSeconds(2));
        // Frame time only lets the countdown refresh; the wall clock decides the end. After 2 of 3
        // seconds the popup stays open, and the further second below brings the remainder to 0 and
        // closes it.
        GameLoop.RunSeconds(1.5f);
        Assert.True(Shown<SingleOfferPopup>());
        WallClock.Advance(TimeSpan.FromSeconds(1));
        GameLoop.RunSeconds(1.5f);
        Assert.False(Shown<SingleOfferPopup>());
    }

    [Fact]
    public void NoAdsPopupSellsTheNoAdsItemAndItsCoins()
    {
        NoAdsOfferPopup.OpenDirect();
        Frames(2);
        var popup = UIController.GetPage<NoAdsOfferPopup>()!;
        Assert.Equal("1000", popup.txtCoinRewardCount!.text);
        Assert.Contains("1000", popup.txtDesc!.text);
        popup.ClaimButton();
        Frames(6);
        Assert.Equal(1, user.GetInventoryItemCount(InventoryItemType.NoAds));
        Assert.False(Shown<NoAdsOfferPopup>());

        // With no item to sell the popup still opens, but claiming is disabled, and the continue
        // button remains a way out.
        NoAdsOfferPopup.NoAdsItem = () => null;
        NoAdsOfferPopup.OpenDirect();
        Frames(2);
        Assert.False(UIController.GetPage<NoAdsOfferPopup>()!.claimButton!.interactable);
        UIController.GetPage<NoAdsOfferPopup>()!.continueButton!.onClick.Invoke();
        Frames(2);
        Assert.False(Shown<NoAdsOfferPopup>());
    }

    [Fact]
    public void TheQueueOpensTheNoAdsOfferAndGoesOnWhenItCloses()
    {
        var opened = new List<string>();
        // Connects the queue to the real popup, while the daily reward gets a recorder.
        NoAdsOfferPopup.RegisterOpener();
        PopupQueueOpeners.Register(PopupQueueType.DailyReward, _ => opened.Add("daily"));
        var queue = PopupQueueManager.Create();
        queue.AddItem(new PopupQueueItem(PopupQueueType.NoAdsOffer, 10));
        queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        queue.StartQueue();
        Frames(2);
        Assert.True(Shown<NoAdsOfferPopup>());
        // The queue waits for the open popup, so the daily reward must not start until CloseButton
        // has been handled.
        Assert.Empty(opened);

        UIController.GetPage<NoAdsOfferPopup>()!.CloseButton();
        Frames(4);
        Assert.False(Shown<NoAdsOfferPopup>());
        Assert.Equal(["daily"], opened);
    }
}
