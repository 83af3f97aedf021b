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
        "SingleOfferPopup", "SingleOfferPopupOneTime", "NoAdsOfferPopup", "EndlessSalePopup", "OfferButtons", "SingleOfferPopupBuy",
        "NoAdsOfferPopupBuy",
    ];

    /// <summary>Whether the name opens a popup alone with sample data (the others start the game).</summary>
    public static bool Opens(string name) => name is "SingleOfferPopup" or "SingleOfferPopupOneTime" or "NoAdsOfferPopup" or "EndlessSalePopup";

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
                case "OfferButtons":
                    // The announced offer's popup opens from the queue; closed, the home tab shows the buttons.
                    Scheduler.When(() => UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true },
                        () => Scheduler.After(0.5f, () => UIController.GetPage<SingleOfferPopup>()?.CloseButton()));
                    break;
                case "SingleOfferPopupBuy":
                    Scheduler.When(() => UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true },
                        () => Scheduler.After(0.8f, () => Buy(() => UIController.GetPage<SingleOfferPopup>()?.ClaimButton())));
                    break;
                case "NoAdsOfferPopupBuy":
                    Scheduler.When(() => UIController.GetPage<SingleOfferPopup>() is not { IsPageDisplayed: true } && MainMenuPanel.instance is { IsButtonsActive: true },
                        () =>
                        {
                            NoAdsOfferPopup.OpenDirect();
                            Scheduler.After(0.8f, () => Buy(() => UIController.GetPage<NoAdsOfferPopup>()?.ClaimButton()));
                        });
                    Scheduler.When(() => UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true },
                        () => UIController.GetPage<SingleOfferPopup>()?.CloseButton());
                    break;
            }
        });
    }

    private static void Buy(Action tap)
    {
        // The purchase store is the local one; a machine without a network still shows the confirm card.
        OfferPopup.IsOnline = () => true;
        tap();
        Scheduler.When(() => PurchaseConfirmCard.current is not null, () => Scheduler.After(0.8f, () =>
        {
            Log.Info("Offer gallery: confirm card shown");
            PurchaseConfirmCard.current?.btnBuy?.onClick.Invoke();
        }));
    }
}
