using Quenvale.Engine;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Economy.Store;

/// <summary>
/// The store as the host's --show opens it: the game starts as usual and goes to the Shop tab; "StoreTabBuy" then
/// taps the first coin pack (the confirm card shows), "StoreTabBought" also answers buy and closes the result.
/// </summary>
public static class StoreGallery
{
    public static readonly string[] Names = ["StoreTab", "StoreTabBuy", "StoreTabBought"];

    public static void Show(string name)
    {
        Shell.Startup.GameBootstrap.Start();
        Scheduler.When(() => MainPage.instance is { IsMainPageShowing: true } && TabBar.sInstance is not null
                             && Shell.Startup.SplashController.LastStartUpSeconds > 0 && MainMenuPanel.instance is { IsButtonsActive: true }
                             && IAPManager.instance is { IsInitialized: true }, () =>
        {
            TabBar.sInstance!.Switch(0, null, () =>
            {
                Log.Info("Store tab shown");
                if (name == "StoreTab") return;
                Scheduler.After(1f, () => TapFirstCoinPack(name == "StoreTabBought"));
            });
        });
    }

    private static void TapFirstCoinPack(bool buy)
    {
        var single = StorePanel.sInstance?.scroller?.cells.Select(c => c.GetComponent<StoreSingleItemLayout>())
            .FirstOrDefault(s => s?.item?.price?.type == Data.Config.PriceType.Hard);
        if (single is null)
        {
            Log.Error("No coin pack in the store list");
            return;
        }
        var scroller = StorePanel.sInstance!.scroller!;
        scroller.scrollPosition = -((RectTransform)single.transform).anchoredPosition.Y - 700f;
        single.purchaseButton!.onClick.Invoke();
        if (!buy) return;
        Scheduler.When(() => PurchaseConfirmCard.current is not null, () => Scheduler.After(0.8f, () =>
        {
            PurchaseConfirmCard.current?.btnBuy?.onClick.Invoke();
            Scheduler.When(() => Foundation.Ui.UIController.GetPage<Foundation.Ui.Popups.ResultPopup>() is { IsPageDisplayed: true },
                () => Scheduler.After(1f, () => Foundation.Ui.UIController.GetPage<Foundation.Ui.Popups.ResultPopup>()?.CloseButton()));
        }));
    }
}
