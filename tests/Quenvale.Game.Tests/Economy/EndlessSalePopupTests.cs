/*
 * Drives the endless sale popup through a three-step ladder on the game loop and checks what it
 * shows, grants and records. The constructor puts one user, one record list and one local store
 * behind the hooks of both the popup and the purchase manager, so the free path and the paid path
 * change the same state. A test opens the popup, presses a slot's button, runs the loop long
 * enough for the step to finish, then reads the sale index and the coins. The hooks on the popup
 * classes are static and outlive a test, so one replaced in the constructor needs its counterpart
 * in Dispose.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The endless sale ladder: strictly in turn, one step per purchase, free steps granted here, paid ones by the store.</summary>
public sealed class EndlessSalePopupTests : UiFixture
{
    private readonly User user = User.CreateNew("buyer");
    private readonly LocalPurchaseStore store = new(null);
    private readonly List<StorePurchaseLog> logs = new();
    private readonly Config config;
    private readonly OfferConfig sale;
    private bool answer = true;
    /// <summary>
    /// Field initialisers run before the constructor body, so this field and the next still catch
    /// the hooks as they were before this test replaces them.
    /// </summary>
    private readonly Func<bool> previousOnline = OfferPopup.IsOnline;
    private readonly Action<Action<OfferConfig?>> previousFind = EndlessSalePopup.FindOffer;

    /// <summary>
    /// Builds the ladder s1 (free, 100 coins), s2 (paid, 300), s3 (paid, 800). The store factory is
    /// set before GetInstance and the manager's hooks before InitializePurchasing, so the start
    /// already works with this store, config and user; the three frames give it time to finish.
    /// </summary>
    public EndlessSalePopupTests()
    {
        config = new Config
        {
            StoreItems =
            [
                new StoreItemConfig { id = "s1", rewardItems = [new StoreRewardItemConfig { type = ItemType.Token, amount = 100 }], price = new PriceConfig { type = PriceType.Free } },
                Item("s2", 300), Item("s3", 800),
            ],
        };
        sale = new OfferConfig { id = "sale", type = OfferType.EndlessSale, storeItems = ["s1", "s2", "s3"] };
        config.Offers = [sale];
        Initialise();
        Config.SetCurrentForTests(config);
        // The lambda reads the field when the store asks, so a test can still refuse a purchase by
        // changing answer after construction.
        store.confirm = (_, reply) => reply(answer);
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
        base.Dispose();
    }

    private static StoreItemConfig Item(string id, int coins) => new()
    {
        id = id,
        rewardItems = [new StoreRewardItemConfig { type = ItemType.Token, amount = coins }],
        price = new PriceConfig { type = PriceType.Hard, price = 0.99f, productId = id },
    };

    private EndlessSalePopup Open()
    {
        EndlessSalePopup.OpenDirect();
        Frames(2);
        return UIController.GetPage<EndlessSalePopup>()!;
    }

    /// <summary>
    /// One flag per slot object, top slot first, so the arrays compared with it also fix the number
    /// of slots at six.
    /// </summary>
    private static bool[] Shown(EndlessSalePopup p) => p.layouts.Select(l => l.gameObject.activeSelf).ToArray();

    /// <summary>
    /// The presses all go to layouts[0], because the next step moves up into that slot after a
    /// purchase. The index runs 0, 1, 2, 3, and 3 equals the number of items, which is when the
    /// popup closes.
    /// </summary>
    [Fact]
    public void EachPurchaseMovesTheLadderUpByOneUntilItIsBoughtUp()
    {
        var popup = Open();
        Assert.Equal([true, true, true, false, false, false], Shown(popup));
        Assert.Equal([false, true, true], popup.layouts.Take(3).Select(l => l.isLocked));
        var coins = user.coins;

        // A locked step cannot be bought, whatever the button says.
        popup.Purchase(config.StoreItems![1]);
        Assert.Equal(0, user.endlessSaleIndex);

        popup.layouts[0].purchaseButton!.onClick.Invoke();   // free: granted here, no app store
        // 0.3 s falls inside the pause in which the tick is shown; the further 2.2 s below carry
        // the loop past the slide, 2.5 s after the press.
        GameLoop.RunSeconds(0.3f);
        // While the bought step shows its tick, the arrows stand still, white.
        Assert.True(popup.isDirectIconGreen);
        Assert.True(popup.layouts[0].goConfirmImg!.activeSelf);
        Assert.All(popup.directionIcons, a => Assert.Equal(Quenvale.Engine.Color.white, a.color));
        GameLoop.RunSeconds(2.2f);
        Assert.Equal(1, user.endlessSaleIndex);
        Assert.Equal(coins + 100, user.coins);
        Assert.Equal(PriceType.Free.ToString(), Assert.Single(logs).currencyType);
        Assert.Equal([true, true, false, false, false, false], Shown(popup));
        Assert.Same(config.StoreItems[1], popup.layouts[0].mSlot);
        // The next step slid onto the top slot and threw its padlock away; the arrows run again.
        var top = popup.layouts[0];
        Assert.Equal(popup.targetTransforms[0], ((Quenvale.Engine.RectTransform)top.transform).anchoredPosition);
        Assert.False(top.isLocked);
        Assert.False(top.goLockObject!.activeSelf);
        Assert.True(top.isUnlockedBackground);
        Assert.False(popup.isDirectIconGreen);
        Assert.True(popup.layouts[1].isLocked);

        popup.layouts[0].purchaseButton!.onClick.Invoke();   // paid, through the purchase manager
        GameLoop.RunSeconds(2.5f);
        Assert.Equal(2, user.endlessSaleIndex);
        // 100 from the free step plus 300 from s2, both measured from the balance before the first
        // press.
        Assert.Equal(coins + 400, user.coins);

        popup.layouts[0].purchaseButton!.onClick.Invoke();
        GameLoop.RunSeconds(2.5f);
        Assert.Equal(3, user.endlessSaleIndex);
        Assert.False(popup.IsPageDisplayed);
    }

    /// <summary>
    /// Starting at index 1 puts the paid s2 in the top slot, so the press goes through the store
    /// and meets the refusal. The buttons must come back to life, or the player could neither retry
    /// nor leave.
    /// </summary>
    [Fact]
    public void ARefusedPaidStepLeavesTheLadderWhereItWas()
    {
        user.IncrementEndlessSaleIndex(1);
        answer = false;
        var popup = Open();
        popup.layouts[0].purchaseButton!.onClick.Invoke();
        Frames(10);
        Assert.Equal(1, user.endlessSaleIndex);
        Assert.True(popup.IsPageDisplayed);
        Assert.True(popup.layouts[0].purchaseButton!.interactable);
        Assert.True(popup.closeButton!.interactable);
    }

    [Theory]
    [InlineData(1920f, 1f)]
    [InlineData(1000f, 0.9f)]   // too short for the top slot: the ladder shows a little smaller
    public void TheLadderShrinksOnlyOnAScreenTooShortForItsTopSlot(float canvasHeight, float scale)
    {
        var canvas = (Quenvale.Engine.RectTransform)UIController.instance!.parent!;
        // Kept for the finally block. If the canvas is 1920 high and the case wants 1000, its size
        // delta drops by 920, whatever share of the height comes from stretching.
        var size = canvas.sizeDelta;
        // The canvas may stretch with its parent: its size grows by what its height lacks.
        canvas.sizeDelta = new System.Numerics.Vector2(size.X, size.Y + canvasHeight - canvas.rect.height);
        try
        {
            Assert.Equal(scale, Open().trContent!.localScale.X, 3);
        }
        finally
        {
            canvas.sizeDelta = size;
        }
    }
}
