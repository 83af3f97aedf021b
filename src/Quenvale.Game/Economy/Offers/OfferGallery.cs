using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// The offer screens for the host's --show: the popups alone with sample offers, and in the running game the home
/// tab with its offer buttons ("OfferButtons") and each popup bought through the store's confirm card ("...Buy").
/// </summary>
public static class OfferGallery
{
    public static readonly string[] Names =
    [
        "SingleOfferPopup", "SingleOfferPopupOneTime", "NoAdsOfferPopup", "EndlessSalePopup", "ChooseOnePopup", "WalkOfFamePopup", "OfferButtons",
        "SingleOfferPopupBuy", "NoAdsOfferPopupBuy", "ChooseOnePopupBuy", "EndlessSalePopupBuy", "WalkOfFamePopupBuy",
    ];

    /// <summary>Whether the name opens a popup alone with sample data (the others start the game).</summary>
    public static bool Opens(string name) =>
        name is "SingleOfferPopup" or "SingleOfferPopupOneTime" or "NoAdsOfferPopup" or "EndlessSalePopup" or "ChooseOnePopup" or "WalkOfFamePopup";

    public static StoreItemConfig SampleItem(string id, params (ItemType type, int amount)[] rewards) => new()
    {
        id = id,
        rewardItems = rewards.Select(r => new StoreRewardItemConfig { type = r.type, amount = r.amount }).ToArray(),
        price = new PriceConfig { type = PriceType.Hard, price = 2.99f, productId = id },
    };

    public static OfferConfig SampleOffer(OfferType type, Data.Config.ColorType background)
    {
        var offer = new OfferConfig
        {
            id = "gallery_" + type, type = type, duration = 86_400, viewLimit = 1, purchaseLimit = 1, discount = 60, background = background,
            titleLocKey = "Store/SINGLE_OFFER_TITLE", descriptionLocKey = "Store/SINGLE_OFFER_DESC",
        };
        if (type == OfferType.Single)
        {
            var now = ConfigBindings.Now();
            var window = new OfferActivity { offerId = offer.id, startTime = now - 3_600, endTime = now + 20_000 };
            ConfigBindings.OfferActivities = () => [window];
        }
        return offer;
    }

    public static void Show(string name)
    {
        switch (name)
        {
            case "SingleOfferPopup":
                UIController.ShowPage<SingleOfferPopup>(p => p.SetOfferConfig(SampleOffer(OfferType.Single, Data.Config.ColorType.Red),
                    SampleItem("gallery_single", (ItemType.Token, 2000), (ItemType.Hint, 3), (ItemType.UnlimitedHeart, 7200), (ItemType.Shuffle, 2))));
                return;
            case "SingleOfferPopupOneTime":
                UIController.ShowPage<SingleOfferPopup>(p => p.SetOfferConfig(SampleOffer(OfferType.SingleOneTime, Data.Config.ColorType.Blue),
                    SampleItem("gallery_one_time", (ItemType.Token, 1200), (ItemType.Magnet, 2))));
                return;
            case "EndlessSalePopup":
            {
                var steps = new[]
                {
                    SampleItem("gallery_sale_1", (ItemType.Token, 100)), SampleItem("gallery_sale_2", (ItemType.Token, 300), (ItemType.Hint, 1)),
                    SampleItem("gallery_sale_3", (ItemType.Token, 800), (ItemType.Shuffle, 2)), SampleItem("gallery_sale_4", (ItemType.Token, 2500), (ItemType.UnlimitedHeart, 3600)),
                };
                steps[0].price = new PriceConfig { type = PriceType.Free };
                steps[1].price = new PriceConfig { type = PriceType.Ads, price = 1 };
                var sale = new OfferConfig { id = "gallery_sale", type = OfferType.EndlessSale, storeItems = steps.Select(s => s.id!).ToArray() };
                EndlessSalePopup.FindOffer = done => done(sale);
                EndlessSalePopup.Steps = _ => steps;
                EndlessSalePopup.OpenDirect();
                return;
            }
            case "ChooseOnePopup":
            {
                var items = new[]
                {
                    SampleItem("gallery_choose_a", (ItemType.Token, 3000), (ItemType.Hint, 2), (ItemType.Shuffle, 2)),
                    SampleItem("gallery_choose_b", (ItemType.UnlimitedHeart, 21600), (ItemType.Magnet, 3), (ItemType.ExtraTime, 3), (ItemType.Freeze, 2)),
                    SampleItem("gallery_choose_c", (ItemType.Token, 1500), (ItemType.UnlimitedHeart, 7200), (ItemType.Hint, 3), (ItemType.Shuffle, 3),
                        (ItemType.Revert, 3), (ItemType.Freeze, 3)),
                    SampleItem("gallery_choose_all", (ItemType.Token, 4500)),
                };
                var offer = SampleOffer(OfferType.ChooseOne, Data.Config.ColorType.Blue);
                offer.storeItems = items.Select(i => i.id!).ToArray();
                var window = new OfferActivity { offerId = offer.id, startTime = ConfigBindings.Now() - 600, endTime = ConfigBindings.Now() + 30_000 };
                ConfigBindings.OfferActivities = () => [window];
                ChooseOnePopup.FindOffer = done => done(offer);
                ChooseOnePopup.Items = _ => items;
                ChooseOnePopup.OpenDirect();
                return;
            }
            case "WalkOfFamePopup":
            {
                var steps = Enumerable.Range(0, 6).Select(k =>
                {
                    var item = SampleItem("gallery_walk_" + k, (ItemType.Token, 100 * (k + 1)), (ItemType.Hint, 1));
                    var step = new WalkOfFameItemConfig { id = item.id, index = k, rewardItems = item.rewardItems, price = item.price };
                    if (k % 2 == 0) step.price = new PriceConfig { type = PriceType.Free };
                    return step;
                }).ToArray();
                Reward[] Coins(int n) => [new Reward { type = ItemType.Token, amount = n }];
                var section = new WalkOfFameConfig
                {
                    minLevel = 1, rewards = steps,
                    walkOfFameEventRewards =
                    [
                        new WalkOfFameEventReward { walkOfFameIndex = 2, rewardIndex = 0, giftBoxType = GiftBoxType.Green, rewards = Coins(300) },
                        new WalkOfFameEventReward { walkOfFameIndex = 4, rewardIndex = 1, giftBoxType = GiftBoxType.Blue, rewards = Coins(800) },
                        new WalkOfFameEventReward { walkOfFameIndex = 6, rewardIndex = 2, giftBoxType = GiftBoxType.Yellow, rewards = Coins(2000) },
                    ],
                };
                WalkOfFamePopup.Section = () => section;
                // Two steps bought: the first gift waits to be claimed.
                var walker = Data.Player.User.CreateNew("gallery");
                walker.walkOfFameIndex = 2;
                WalkOfFamePopup.PlayerSource = () => walker;
                WalkOfFamePopup.OpenDirect();
                return;
            }
            case "NoAdsOfferPopup":
                NoAdsOfferPopup.NoAdsItem = () => SampleItem(StoreConfig.NoAdsProductId, (ItemType.NoAds, 1), (ItemType.Token, 1000));
                NoAdsOfferPopup.OpenDirect();
                return;
        }
        // Straight to the home tab, where the offers show, rather than the first level.
        Shell.MainGameController.IsStartFirstLevel = false;
        Shell.Startup.GameBootstrap.Start();
        Scheduler.When(() => MainPage.instance is { IsMainPageShowing: true } && Shell.Startup.SplashController.LastStartUpSeconds > 0
                             && IAPManager.instance is { IsInitialized: true } && OfferManager.instance is { IsInitialized: true }, () =>
        {
            Log.Info("Offer gallery: home tab ready");
            switch (name)
            {
                case "ChooseOnePopupBuy":
                    ChooseOnePopup.FindOffer = done => done(Shipped(OfferType.ChooseOne));
                    BuyFromButton(OfferType.ChooseOne, () => MainMenuPanel.instance?.chooseOneButton, () => UIController.GetPage<ChooseOnePopup>() is { IsPageDisplayed: true },
                        () => UIController.GetPage<ChooseOnePopup>()?.secondPackage?.claimButton?.onClick.Invoke());
                    break;
                case "EndlessSalePopupBuy":
                    EndlessSalePopup.FindOffer = done => done(Shipped(OfferType.EndlessSale));
                    // The gallery walks past the ad step without sitting through the ad card.
                    EndlessSalePopup.ShowRewardedAd = done => done(true);
                    BuyFromButton(OfferType.EndlessSale, () => MainMenuPanel.instance?.endlessSale, () => UIController.GetPage<EndlessSalePopup>() is { IsPageDisplayed: true },
                        () => BuyLadderToPaid(() => UIController.GetPage<EndlessSalePopup>()?.layouts[0]));
                    break;
                case "WalkOfFamePopupBuy":
                    // The sample player is new: the gallery opens the walk from level 1.
                    if (Config.Current?.WalkOfFame is { } section) section.minLevel = 1;
                    BuyFromButton(OfferType.WalkOfFame, () => MainMenuPanel.instance?.walkOfFame, () => UIController.GetPage<WalkOfFamePopup>() is { IsPageDisplayed: true },
                        () => BuyLadderToPaid(() => UIController.GetPage<WalkOfFamePopup>()?.layouts[0]));
                    break;
                case "OfferButtons":
                    // Every timed offer of the configuration announced with a running window, beside what the player meets.
                    foreach (var type in new[] { OfferType.ChooseOne, OfferType.EndlessSale, OfferType.WalkOfFame })
                        if (Shipped(type) is { } offer)
                        {
                            // The sample player is below these offers' levels: the gallery lets them run for everyone.
                            offer.condition = null;
                            if (offer.GetOfferActivity() is null) offer.StartWindow();
                            MainMenuPanel.instance?.OnOfferActivated(offer);
                        }
                    // The announced offer's popup opens from the queue; closed, the home tab shows the buttons.
                    // The announced offers' popups open from the queue one by one; each closed, the home tab shows the buttons.
                    Scheduler.Every(0.6f, () =>
                    {
                        if (UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true } single) single.CloseButton();
                        if (UIController.GetPage<ChooseOnePopup>() is { IsPageDisplayed: true } choose) choose.CloseButton();
                        if (UIController.GetPage<EndlessSalePopup>() is { IsPageDisplayed: true } sale) sale.CloseButton();
                    });
                    Scheduler.When(() => UIController.activePopups <= 0 && MainMenuPanel.instance is { IsButtonsActive: true }
                                         && MainMenuPanel.instance.chooseOneButton?.goThis?.activeSelf == true,
                        () => Scheduler.After(1f, () => Log.Info("Offer gallery: offer buttons shown")));
                    break;
                case "SingleOfferPopupBuy":
                    // The winter offer's popup opens from the queue; closed, its button opens it again.
                    BuyFromButton(OfferType.Single, () => MainMenuPanel.instance?.singleOfferButton, () => UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true },
                        () => UIController.GetPage<SingleOfferPopup>()?.ClaimButton());
                    break;
                case "NoAdsOfferPopupBuy":
                    // The no-ads button shows only for a signed-in player online; the gallery taps it where it stands.
                    BuyFromButton(OfferType.None, () => MainMenuPanel.instance?.noAdsButton, () => UIController.GetPage<NoAdsOfferPopup>() is { IsPageDisplayed: true },
                        () => UIController.GetPage<NoAdsOfferPopup>()?.ClaimButton());
                    break;
            }
        });
    }

    private static OfferConfig? Shipped(OfferType type) => Config.Current?.Offers?.FirstOrDefault(o => o?.type == type);

    /// <summary>
    /// Once the queue's popups are closed, puts the shipped offer of <paramref name="type"/> on its home button (a
    /// running window, for every player), taps the button and buys from the popup through the confirm card.
    /// </summary>
    private static void BuyFromButton(OfferType type, Func<OfferButton?> button, Func<bool> shown, Action tap)
    {
        var offer = type == OfferType.None ? null : Shipped(type);
        if (offer is not null)
        {
            offer.condition = null;
            if (offer.GetOfferActivity() is null) offer.StartWindow();
        }
        var closing = Scheduler.Every(0.5f, () =>
        {
            if (UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true } single && single.onHide is not null) single.CloseButton();
        });
        Scheduler.When(() => UIController.activePopups <= 0 && MainMenuPanel.instance is { IsButtonsActive: true } && button() is { } shownButton
                             && (type != OfferType.Single || shownButton.offerConfig is not null), () =>
        {
            closing.Cancel();
            var b = button()!;
            if (offer is not null && type != OfferType.Single) b.Initialize(offer);
            Log.Info("Offer gallery: tapping the " + b.GetType().Name);
            b.Tap();
            Scheduler.When(shown, () => Scheduler.After(1.5f, () => Buy(tap)));
        });
    }

    /// <summary>Buys the free steps at the top of a ladder one by one, then taps the first paid one.</summary>
    private static void BuyLadderToPaid(Func<LadderStepView?> top)
    {
        var step = top();
        if (step?.mSlot is not { } slot) return;
        if (slot.price?.type == PriceType.Hard)
        {
            // A tap while the last free step's purchase still runs is ignored (on a loaded machine it can outlast the
            // wait below): without a confirm card, tap again.
            var cardCame = false;
            var watch = Scheduler.When(() => PurchaseConfirmCard.current is not null, () => cardCame = true);
            step.purchaseButton?.onClick.Invoke();
            Scheduler.After(3f, () =>
            {
                if (cardCame) return;
                watch.Cancel();
                BuyLadderToPaid(top);
            });
            return;
        }
        step.purchaseButton?.onClick.Invoke();
        // The slide and the next step's unlock take about two seconds.
        Scheduler.After(2.5f, () => BuyLadderToPaid(top));
    }

    private static void Buy(Action tap)
    {
        // The purchase store is the local one; a machine without a network still shows the confirm card.
        OfferPopup.IsOnline = () => true;
        tap();
        Scheduler.When(() => PurchaseConfirmCard.current is not null, () =>
        {
            Log.Info("Offer gallery: confirm card up");
            // Counted in frames, so the host's screenshot of the card comes first however slow the frames are.
            var frames = 0;
            Scheduler.When(() => ++frames > 150, () =>
            {
                Log.Info("Offer gallery: confirm card tapped");
                PurchaseConfirmCard.current?.btnBuy?.onClick.Invoke();
            });
        });
    }
}
