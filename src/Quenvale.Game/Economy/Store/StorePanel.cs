/*
 * Hosts the store list in its tab and refreshes it when the connection changes or the purchase
 * manager becomes ready. Build makes the scroller, the adapter and the two notice panels, and
 * Initialise subscribes to IAPManager. Both triggers meet in ReloadPanelData, which waits for the
 * store items and then starts or refreshes the adapter; mIsScrollTop carries a one-time request
 * for the top of the list into that call. The static purchase methods need no panel instance.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Economy.Store;

/// <summary>The store tab: the full store list, and the coin purchase of booster 3-packs.</summary>
public sealed class StorePanel : UIPanel
{
    public const int PackSize = 3;

    public static StorePanel? sInstance { get; private set; }

    public StoreScroller? scroller { get; private set; }
    public StoreListAdapter? storeListAdapter { get; private set; }
    public bool mIsScrollTop { get; private set; }
    /// <summary>
    /// The manager actually subscribed to, kept so that the handler is taken off that same object
    /// later.
    /// </summary>
    private IAPManager? _subscribed;

    /// <summary>Whether the configuration holds its store item list yet (the list waits for it).</summary>
    public Func<bool> HasStoreItems { get; set; } = () => Data.Player.Services.UserServices.CurrentConfig()?.StoreItems is not null;

    protected override void Awake() => sInstance = this;

    protected override void OnDestroy()
    {
        // Another panel may have replaced sInstance in its own Awake, so only the current holder
        // clears it.
        if (ReferenceEquals(sInstance, this)) sInstance = null;
        if (_subscribed is { } m) m.onStoreInitialized -= OnStoreInitialized;
    }

    /// <summary>
    /// Must run before the first reload takes effect: until the scroller and adapter exist, the
    /// action in ReloadPanelData returns without doing anything.
    /// </summary>
    public void Build()
    {
        var root = (RectTransform)transform;
        var title = UiStyle.Element("Title", root, Vector2.Zero, new Vector2(700, 130));
        title.anchorMin = title.anchorMax = new Vector2(0.5f, 1f);
        title.anchoredPosition = new Vector2(0, -90);
        var ribbon = UiStyle.Panel("Ribbon", title, Vector2.Zero, new Vector2(700, 120), UiStyle.Header, 60);
        ribbon.raycastTarget = false;
        UiStyle.Picture("Icon", ribbon.rectTransform, GamePictures.PictureOr("ui_shop", "gen:gem?s=100&c=#FFC53D"), new Vector2(-270, 0), new Vector2(90, 90));
        UiStyle.OutlinedLabel("Text", ribbon.rectTransform, ScriptLocalization.STORE_TITLE, UiStyle.FontTitle, UiStyle.HeaderDark, new Vector2(30, 0), new Vector2(520, 110));

        var list = UiStyle.Stretched("List", root);
        list.offsetMax = new Vector2(0, -170);
        scroller = list.gameObject.AddComponent<StoreScroller>();
        storeListAdapter = gameObject.AddComponent<StoreListAdapter>();

        var empty = UiStyle.Panel("EmptyState", root, new Vector2(0, 100), new Vector2(820, 300), UiStyle.Paper);
        storeListAdapter.goEmptyState = empty.gameObject;
        storeListAdapter.textEmptyState = UiStyle.Label("Text", empty.rectTransform, "", UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(760, 260));
        var offline = UiStyle.Panel("OfflineLayout", root, new Vector2(0, 100), new Vector2(820, 460), UiStyle.Paper);
        UiStyle.Picture("Icon", offline.rectTransform, GamePictures.PictureOr("ui_offline", "gen:circle?s=160&c=#8A94A6"), new Vector2(0, 100), new Vector2(160, 160));
        UiStyle.Label("Text", offline.rectTransform, ScriptLocalization.STORE_OFFLINE, UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, -100), new Vector2(760, 200));
        storeListAdapter.goOfflineLayout = offline.gameObject;
        empty.gameObject.SetActive(false);
        offline.gameObject.SetActive(false);
    }

    public override void Initialise()
    {
        base.Initialise();
        // Taking the old handler off first keeps a single subscription when Initialise runs again,
        // so one event does not reload twice.
        if (_subscribed is { } old) old.onStoreInitialized -= OnStoreInitialized;
        _subscribed = IAPManager.GetInstance();
        _subscribed.onStoreInitialized += OnStoreInitialized;
    }

    public override void ReloadPanelData()
    {
        base.ReloadPanelData();
        // The request is taken and cleared at once, since the action below may run later; the next
        // reload then keeps its position unless it asks for the top again.
        var top = mIsScrollTop;
        mIsScrollTop = false;
        Scheduler.When(HasStoreItems, () =>
        {
            if (storeListAdapter is not { } adapter || scroller is null) return;
            if (adapter.isInitialized) adapter.RefreshOnlineState(top);
            else adapter.StoreInit(scroller);
        }, this);
    }

    /// <summary>
    /// Reloads from the top, whereas OnStoreInitialized keeps the scroll position; a hidden panel
    /// ignores both.
    /// </summary>
    public override void OnConnectionStateChanged(bool isOnline)
    {
        base.OnConnectionStateChanged(isOnline);
        if (!IsPanelDisplayed) return;
        mIsScrollTop = true;
        ReloadPanelData();
    }

    public void OnStoreInitialized()
    {
        if (!this || !IsPanelDisplayed) return;
        mIsScrollTop = false;
        ReloadPanelData();
    }

    /// <summary>Buys a 3-pack of a booster for its coin cost; false (and nothing changed) when the coins do not cover it.</summary>
    public static bool PurchaseInventoryItem(InventoryItemType type) => PurchaseInventoryItem(type, MainGameController.User);

    public static bool PurchaseInventoryItem(InventoryItemType type, User? user)
    {
        var cost = MainGameController.GetInventoryItemCost(type);
        // The cost is for the whole pack, not for one booster. Coins equal to it are enough: at a
        // cost of 300, 299 coins are refused and 300 accepted. A cost of 0 or less is refused too.
        if (user is null || cost <= 0 || user.coins < cost) return false;
        user.AppendInventoryItem(type, PackSize, SourceType.Convert, type == InventoryItemType.Revert ? Source.Revert3Pack : Source.None);
        user.SpendCoin(cost, SourceType.Booster, PackSource(type));
        // Comes after both changes to the user, so an existing game page sets up its buttons with
        // the new state.
        Modes.Match3d.Ui.GamePage.instance?.InitButtons();
        return true;
    }

    /// <summary>
    /// Gives the source passed along with the coin spending; a booster type not listed here is
    /// booked as None.
    /// </summary>
    public static Source PackSource(InventoryItemType type) => type switch
    {
        InventoryItemType.Magnet => Source.Magnet3Pack,
        InventoryItemType.ExtraTime => Source.ExtraTime3Pack,
        InventoryItemType.Shuffle => Source.Shuffle3Pack,
        InventoryItemType.Revert => Source.Revert3Pack,
        InventoryItemType.Hint => Source.Hint3Pack,
        InventoryItemType.Freeze => Source.Freeze3Pack,
        InventoryItemType.ExtraSlot => Source.ExtraSlot3Pack,
        _ => Source.None,
    };
}
