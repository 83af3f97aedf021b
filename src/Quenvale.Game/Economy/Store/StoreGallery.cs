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
    public static readonly string[] Names = ["StoreTab", "StoreTabBuy", "StoreTabBought", "ShortStoreFromContinue"];

    public static void Show(string name)
    {
        Shell.Startup.GameBootstrap.Start();
        var done = false;
        ScheduledStep? step = null;
        step = Scheduler.Every(0.5f, () =>
        {
            if (done || MainPage.instance is not { IsMainPageShowing: true } || TabBar.sInstance is null
                || Shell.Startup.SplashController.LastStartUpSeconds <= 0 || IAPManager.instance is not { IsInitialized: true }) return;
            // The start's own popups (daily reward, offers, events) would hold the tab bar: the demo ends the start's
            // queue and closes them. Closed quietly, a queued popup never runs the queue's next step, so a queue left
            // running (online, a returning player has several) would keep the tab bar held for ever.
            if (MainMenuPanel.instance is not { IsButtonsActive: true })
            {
                Foundation.Ui.PopupQueueManager.sInstance?.StopQueue();
                Foundation.Ui.UIController.CloseAllPopups();
                MainMenuPanel.instance?.ActivateButtons();
                Log.Info("Store demo waits: queue " + Foundation.Ui.PopupQueueManager.sInstance?.popupQueueState);
                return;
            }
            done = true;
            step?.Cancel();
            if (name == "ShortStoreFromContinue")
            {
                ContinueWithoutCoins();
                return;
            }
            TabBar.sInstance!.Switch(0, null, () =>
            {
                Log.Info("Store tab shown");
                if (name == "StoreTab") return;
                Scheduler.After(1f, () => TapFirstCoinPack(name == "StoreTabBought"));
            });
        });
    }

    /// <summary>A time-is-up popup with too few coins: its coin button opens the short store for the price.</summary>
    private static void ContinueWithoutCoins()
    {
        if (MainGameController.User is not { } user) return;
        user.coins = 40;
        user.isTimeIsUpShowed = true;
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.timeIsUpCount = 1;
        Foundation.Ui.UIController.ShowPage<TimeIsUpPopup>(null, () => Scheduler.After(0.5f, () =>
        {
            Foundation.Ui.UIController.GetPage<TimeIsUpPopup>()?.CoinButton();
            Scheduler.After(1.5f, () => Log.Info("Short store shown from the continue popup"));
        }));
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
