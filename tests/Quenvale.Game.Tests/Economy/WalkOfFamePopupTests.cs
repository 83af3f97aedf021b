/*
 * Walks a user through a three-step ladder in WalkOfFamePopup and checks the rows, the slider and
 * the gifts. The constructor binds the popup's static hooks and the purchase manager to one user
 * and one config; Dispose replaces them again. Free steps are granted by the popup, while the paid
 * one passes through the manager and a local store that approves at once. Each step taken raises
 * the user's walk index, which decides the rows still shown and the gifts that can be claimed.
 * Tests change the section or the index before Open, as the popup is built from them.
 */
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The walk of fame: steps in turn, the star and slider, and gifts collected only once their reveal has granted them.</summary>
public sealed class WalkOfFamePopupTests : UiFixture
{
    private readonly User user = User.CreateNew("walker");
    private readonly LocalPurchaseStore store = new(null);
    private readonly List<StorePurchaseLog> logs = new();
    /// <summary>
    /// Collects what is logged while a test runs, so the threshold test can look for its error. It
    /// is registered last in the constructor and removed first in Dispose.
    /// </summary>
    private readonly MemoryLogSink log = new();
    private readonly Config config;
    private readonly WalkOfFameConfig section;
    /// <summary>
    /// Taken by the field initialiser, before the constructor body overwrites the hook, so that
    /// Dispose can put the earlier delegate back.
    /// </summary>
    private readonly Func<bool> previousOnline = OfferPopup.IsOnline;

    public WalkOfFamePopupTests()
    {
        section = new WalkOfFameConfig
        {
            minLevel = 1,
            rewards = [Step(0, free: true, coins: 100), Step(1, free: false, coins: 600), Step(2, free: true, coins: 50)],
            walkOfFameEventRewards =
            [
                // Listed out of order: the slider sorts them by threshold.
                Gift(threshold: 3, rewardIndex: 7, coins: 2000),
                Gift(threshold: 1, rewardIndex: 4, coins: 300),
            ],
        };
        config = new Config
        {
            // The paid step is a store product that the walk's offer lists, so its purchase advances the walk.
            StoreItems = [Step(1, free: false, coins: 600)],
            Offers = [new OfferConfig { id = "walk", type = OfferType.WalkOfFame, storeItems = ["step_0", "step_1", "step_2"], purchaseLimit = 99 }],
            WalkOfFame = section,
        };
        Initialise();
        Config.SetCurrentForTests(config);
        UiServices.CurrentUser = () => user;
        ConfigBindings.Player = () => user;
        // Approves every purchase immediately, so no confirm card has to be answered here.
        store.confirm = (_, reply) => reply(true);
        IAPManager.StoreFactory = () => store;
        var manager = IAPManager.GetInstance();
        manager.IsPurchasingActivated = () => true;
        manager.CurrentConfig = () => config;
        manager.Player = () => user;
        manager.PurchaseLogs = () => logs.ToArray();
        manager.AddPurchaseLog = logs.Add;
        // The factory and the manager's delegates are set before this. Release followed by
        // InitializePurchasing then makes the manager start over with this test's store and
        // config, even if the instance had been initialised before.
        manager.Release();
        manager.InitializePurchasing();
        Frames(3);
        OfferPopup.IsOnline = () => true;
        WalkOfFamePopup.Section = () => section;
        WalkOfFamePopup.PlayerSource = () => user;
        Log.AddSink(log);
    }

    /// <summary>
    /// The hooks are static, so leaving them would keep this test's user and section alive for
    /// later tests. IsOnline returns to the saved delegate; the others are written out here in
    /// full.
    /// </summary>
    public override void Dispose()
    {
        Log.RemoveSink(log);
        OfferPopup.IsOnline = previousOnline;
        WalkOfFamePopup.Section = () => Config.Current?.WalkOfFame;
        WalkOfFamePopup.PlayerSource = () => Quenvale.Game.Shell.MainGameController.User;
        // The hook receives granted before onHide, but Init takes them the other way round. Both
        // have to land in the right place, as a gift is recorded on the grant and not on the
        // closing.
        WalkOfFamePopup.ShowGiftReveal = (gift, _, granted, onHide) => UIController.ShowPage<OpenGiftPopup>(p => p.Init(gift, true, onHide, granted));
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        Config.SetCurrentForTests(null);
        ConfigBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Index 1 gives the id "step_1" for both item and product. The same id stands in the offer's
    /// item list, which ties the purchase to the walk.
    /// </summary>
    private static WalkOfFameItemConfig Step(int index, bool free, int coins) => new()
    {
        id = "step_" + index,
        index = index,
        rewardItems = [new StoreRewardItemConfig { type = ItemType.Token, amount = coins }],
        price = free ? new PriceConfig { type = PriceType.Free } : new PriceConfig { type = PriceType.Hard, price = 0.99f, productId = "step_" + index },
    };

    /// <summary>
    /// The threshold is the number of steps needed, while rewardIndex is the value stored once the
    /// gift is collected. The tests keep the two different so that a mix-up shows.
    /// </summary>
    private static WalkOfFameEventReward Gift(int threshold, int rewardIndex, int coins) => new()
    {
        walkOfFameIndex = threshold, rewardIndex = rewardIndex, giftBoxType = GiftBoxType.Blue,
        rewards = [new Reward { type = ItemType.Token, amount = coins }],
    };

    /// <summary>
    /// Opens the popup for real and runs two frames before the page is fetched.
    /// </summary>
    private static WalkOfFamePopup Open()
    {
        WalkOfFamePopup.OpenDirect();
        Frames(2);
        return UIController.GetPage<WalkOfFamePopup>()!;
    }

    private static bool[] Completed(WalkOfFamePopup p) => p.layouts.Select(l => l.isCompleted).ToArray();

    /// <summary>
    /// Four rows serve three steps, so the last row starts out completed. After the first step the
    /// two left move up and two rows are completed. The coins grow by 100 and then by 600, which
    /// makes 700; the gift at threshold 1 becomes claimable but is not collected, so its 300 is not
    /// in the sum.
    /// </summary>
    [Fact]
    public void EachStepMovesTheWalkOnAndMakesTheGiftAtItsThresholdClaimable()
    {
        var popup = Open();
        Assert.Equal([false, false, false, true], Completed(popup));
        Assert.Equal([1, 3], popup.giftLayouts.Select(g => g.mReward!.walkOfFameIndex));
        Assert.False(popup.giftLayouts[0].goClaimButton!.activeSelf);
        var coins = user.coins;

        popup.layouts[0].purchaseButton!.onClick.Invoke();   // free: granted here
        GameLoop.RunSeconds(3f);
        Assert.Equal(1, user.walkOfFameIndex);
        Assert.Equal(coins + 100, user.coins);
        Assert.Equal(1f, popup.slider!.value);
        Assert.True(popup.giftLayouts[0].goClaimButton!.activeSelf);
        Assert.False(popup.giftLayouts[1].goClaimButton!.activeSelf);
        // The recycled view never shows a bought step again.
        Assert.Equal(["step_1", "step_2"], popup.layouts.Take(2).Select(l => l.mSlot!.id));
        Assert.Equal([false, false, true, true], Completed(popup));

        popup.layouts[0].purchaseButton!.onClick.Invoke();   // paid, through the purchase manager
        GameLoop.RunSeconds(3f);
        Assert.Equal(2, user.walkOfFameIndex);
        Assert.Equal(coins + 700, user.coins);
        // The manager's log holds the paid step alone, as the free one was granted without it.
        Assert.Equal("step_1", Assert.Single(logs).id);
        Assert.Equal("step_2", popup.layouts[0].mSlot!.id);
        Assert.True(popup.IsPageDisplayed);
    }

    /// <summary>
    /// One step taken reaches threshold 1. The recorded value is the gift's rewardIndex, 4, and
    /// neither its threshold nor its place in the list.
    /// </summary>
    [Fact]
    public void AGiftCountsAsCollectedOnlyOnceItsRevealHasGrantedIt()
    {
        user.IncrementWalkOfFameIndex(1);
        var popup = Open();
        var coins = user.coins;
        popup.giftLayouts[0].ClaimButton();
        Frames(2);
        // The reveal is sliding to the home tab: nothing granted, nothing recorded yet.
        Assert.Empty(user.walkOfFameCollectedRewardIndexes);
        Assert.False(popup.goThis!.activeSelf);

        GameLoop.RunSeconds(1f);
        Assert.Equal(coins + 300, user.coins);
        Assert.Equal([4], user.walkOfFameCollectedRewardIndexes);
    }

    [Fact]
    public void ARevealThatClosesWithoutGrantingLeavesTheGiftClaimable()
    {
        user.IncrementWalkOfFameIndex(1);
        Action? close = null;
        // Keeps the closing callback and ignores the granted one, which plays a reveal that ends
        // early. It has to be installed before the claim.
        WalkOfFamePopup.ShowGiftReveal = (_, _, _, onHide) => close = onHide;
        var popup = Open();
        popup.giftLayouts[0].ClaimButton();
        close!();
        Frames(2);
        Assert.Empty(user.walkOfFameCollectedRewardIndexes);
        Assert.True(popup.goThis!.activeSelf);
        Assert.True(popup.giftLayouts[0].goClaimButton!.activeSelf);
    }

    [Theory]
    [InlineData(true)]   // gifts whose thresholds are all 0
    [InlineData(false)]  // no gifts at all
    public void AHighestThresholdOfZeroIsLoggedAndTheSliderShowsComplete(bool withGifts)
    {
        // Changes the section the popup will read, so it comes before Open. Either case leaves a
        // highest threshold of 0, where a share of the way cannot be worked out, so the slider
        // stands at its maximum.
        section.walkOfFameEventRewards = withGifts ? [Gift(0, 1, 10), Gift(0, 2, 10)] : [];
        var popup = Open();
        Assert.Equal(popup.slider!.maxValue, popup.slider.value);
        Assert.Contains(log.Errors, e => e.Contains("WalkOfFame") && e.Contains("threshold"));
    }

    [Fact]
    public void WithTheLadderFinishedEverySlotShowsTheCompletedLook()
    {
        // Three steps taken equal the length of the ladder, so no row has a step left.
        user.IncrementWalkOfFameIndex(3);
        Assert.All(Completed(Open()), Assert.True);
    }
}
