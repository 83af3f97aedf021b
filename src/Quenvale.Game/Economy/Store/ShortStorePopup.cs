using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Economy.Store;

/// <summary>
/// The compact store opened when the player lacks coins: the offers, a few bundles and the coin packs that cover
/// the missing price, and a button that shows the full list in place. Closing runs the opener's callback if it left one.
/// </summary>
public sealed class ShortStorePopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(1040, 1640);

    public StoreScroller? scroller { get; private set; }
    public Button? closeButton { get; private set; }
    public StoreListAdapter? storeListAdapter { get; private set; }
    private Action? mOnHide;

    /// <summary>Whether the configuration holds its store item list yet (the list waits for it).</summary>
    public static Func<bool> HasStoreItems { get; set; } = () => Data.Player.Services.UserServices.CurrentConfig()?.StoreItems is not null;

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.STORE_TITLE, PanelSize, out _);
        closeButton = UiStyle.CloseButton(panel, PanelSize, ClosePopup);
        UiStyle.Label("Hint", panel, ScriptLocalization.STORE_NOT_ENOUGH_COINS, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, PanelSize.Y / 2 - 150),
            new Vector2(PanelSize.X - 100, 80), bold: true);
        var list = UiStyle.Element("List", panel, new Vector2(0, -70), new Vector2(PanelSize.X - 20, PanelSize.Y - 340));
        scroller = list.gameObject.AddComponent<StoreScroller>();
        storeListAdapter = gameObject.AddComponent<StoreListAdapter>();
        var empty = UiStyle.Label("Empty", panel, "", UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(800, 200));
        storeListAdapter.goEmptyState = empty.gameObject;
        storeListAdapter.textEmptyState = empty;
        var offline = UiStyle.Label("Offline", panel, ScriptLocalization.STORE_OFFLINE, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(800, 200));
        storeListAdapter.goOfflineLayout = offline.gameObject;
        empty.gameObject.SetActive(false);
        offline.gameObject.SetActive(false);
    }

    /// <summary>Opens the short store for a price the player cannot pay (every opener passes the filter on and that price).</summary>
    public static void Open(int missingPrice, Action? onHide = null, Action? onShown = null) =>
        UIController.ShowPage<ShortStorePopup>(p => p.Init(true, missingPrice, onHide), onShown);

    /// <summary>Opens the list filtered to what covers <paramref name="filterAmount"/> coins; <paramref name="onHide"/> replaces closing.</summary>
    public void Init(bool filterActive, int filterAmount, Action? onHide)
    {
        mOnHide = onHide;
        Scheduler.When(HasStoreItems, () =>
        {
            if (storeListAdapter is { } adapter && scroller is not null) adapter.ShortStoreInit(scroller, filterActive, filterAmount);
        }, this);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (scroller is null) return;
        scroller.paddingBottom = MainGameController.User?.isBannerAdActive == true ? 260f : 60f;
        if (storeListAdapter is { isInitialized: true } adapter) scroller.dataSource = adapter;
    }

    /// <summary>The close button, and the result popup after a successful purchase.</summary>
    public void ClosePopup()
    {
        if (mOnHide is { } hide)
        {
            hide();
            return;
        }
        HideSelf();
    }

    public override void PlayHideAnimation(Action? callback)
    {
        Modes.Match3d.Ui.GamePage.instance?.InitButtons();
        base.PlayHideAnimation(callback);
    }

    public override void OnConnectionStateChanged(bool isOnline)
    {
        base.OnConnectionStateChanged(isOnline);
        Scheduler.When(HasStoreItems, () => storeListAdapter?.RefreshOnlineState(true), this);
    }

    /// <summary>Opens the short store for a missing price of 500 coins (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        UIController.ShowPage<ShortStorePopup>(p => p.Init(true, 500, null));
    }
}
