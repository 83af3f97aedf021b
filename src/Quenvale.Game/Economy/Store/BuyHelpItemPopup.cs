/*
 * Runs the purchase of a booster pack, from the price shown to the page that follows. BuildLayout
 * creates the widgets, Init fills them for a booster type, and BuyButton either completes the
 * purchase and closes or goes through the short store and back. During a level the popup switches
 * the game page's raycaster off while it shows; otherwise it hides the level-play popup. A static
 * flag remembers that popup across the short store detour, until ReturnToLevelPlay uses it.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Store;

/// <summary>Sells a 3-pack of one booster for its configured coin cost; without the coins it opens the short store.</summary>
public sealed class BuyHelpItemPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(860, 900);

    public Text? helpItemNameText { get; private set; }
    public Text? txtCoinAmount { get; private set; }
    public Button? btnBuy { get; private set; }
    public Button? btnClose { get; private set; }
    public Image? helpItemImage { get; private set; }
    public InventoryItemType inventoryItemType { get; private set; }

    /// <summary>The booster on sale (the name the older callers use).</summary>
    public InventoryItemType itemType => inventoryItemType;

    /// <summary>The boosters sold as 3-packs, with their name terms.</summary>
    public static readonly IReadOnlyDictionary<InventoryItemType, string> Names = new Dictionary<InventoryItemType, string>
    {
        [InventoryItemType.Magnet] = "ITEM_MAGNET", [InventoryItemType.ExtraTime] = "ITEM_EXTRA_TIME", [InventoryItemType.Shuffle] = "ITEM_SHUFFLE",
        [InventoryItemType.Revert] = "ITEM_REVERT", [InventoryItemType.Hint] = "ITEM_HINT", [InventoryItemType.Freeze] = "ITEM_FREEZE",
        [InventoryItemType.ExtraSlot] = "ITEM_EXTRA_SLOT",
    };

    // Opened from the level-play popup, it takes that popup's place and gives it back when it closes.
    private static bool sReturnToLevelPlay;

    /// <summary>
    /// The flag is static and outlives any one popup, so a game loop reset has to clear it.
    /// </summary>
    static BuyHelpItemPopup()
    {
        GameLoop.Resetting += () => sReturnToLevelPlay = false;
    }

    /// <summary>
    /// False also when there is no level controller at all.
    /// </summary>
    private static bool LevelActive => Modes.Match3d.Level.QuenvaleLevelController.instance is { IsLevelActive: true };

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, "", PanelSize, out var title);
        helpItemNameText = title;
        btnClose = UiStyle.CloseButton(panel, PanelSize, CloseButton);
        // A radius of 140 on a 280 square makes the halo a circle.
        var halo = UiStyle.Panel("Halo", panel, new Vector2(0, 170), new Vector2(280, 280), Color.white, 140);
        halo.raycastTarget = false;
        helpItemImage = UiStyle.Picture("Booster", halo.rectTransform, GamePictures.ForItem(InventoryItemType.Hint), Vector2.Zero, new Vector2(220, 220));
        var badge = UiStyle.Panel("Count", halo.rectTransform, new Vector2(110, -100), new Vector2(120, 80), UiStyle.Header, 40);
        badge.raycastTarget = false;
        UiStyle.OutlinedLabel("Text", badge.rectTransform, "x" + StorePanel.PackSize.ToString(CultureInfo.InvariantCulture), UiStyle.FontBody,
            UiStyle.HeaderDark, Vector2.Zero, new Vector2(110, 70));
        UiStyle.Label("Desc", panel, ScriptLocalization.BUY_BOOSTER_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -60), new Vector2(740, 120));
        btnBuy = UiStyle.Button("BuyButton", panel, "", ColorType.Green, new Vector2(0, -260), new Vector2(440, 150), BuyButton);
        var face = (RectTransform)btnBuy.transform.Find("Face")!;
        UiStyle.Picture("Coin", face, GamePictures.ForItem(InventoryItemType.Token), new Vector2(-120, 0), new Vector2(90, 90));
        // The price shares the button with the coin: moved 40 right and 260 wide, its box starts
        // at -90, while the coin runs from -165 to -75.
        txtCoinAmount = UiStyle.LabelOf(btnBuy);
        txtCoinAmount.rectTransform.anchoredPosition = new Vector2(40, 0);
        txtCoinAmount.rectTransform.sizeDelta = new Vector2(260, 120);
    }

    /// <summary>
    /// Needs the widgets from BuildLayout. A type missing from Names keeps the previous name and
    /// picture, but its price is still updated.
    /// </summary>
    public void Init(InventoryItemType type)
    {
        inventoryItemType = type;
        if (Names.TryGetValue(type, out var term))
        {
            helpItemNameText!.text = LocalizationManager.GetTranslation(term);
            helpItemImage!.sprite = GamePictures.ForItem(type);
        }
        txtCoinAmount!.text = MainGameController.GetInventoryItemCost(type).ToString("N0", CultureInfo.CurrentCulture);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (LevelActive) Modes.Match3d.Ui.GamePage.RaycasterEnabled = false;
        else
        {
            // Must be read before HidePage, after which the popup no longer counts as displayed.
            // The flag is only ever raised here: on coming back from the short store the
            // level-play popup is already hidden, and setting false would lose the way back.
            if (UIController.GetPage<LevelPlayPopup>() is { IsPageDisplayed: true }) sReturnToLevelPlay = true;
            UIController.HidePage<LevelPlayPopup>();
        }
    }

    public void BuyButton()
    {
        // Kept in locals because the callbacks below run later and need the type and cost of this
        // tap.
        var type = inventoryItemType;
        var cost = MainGameController.GetInventoryItemCost(type);
        if (!StorePanel.PurchaseInventoryItem(type))
        {
            EventLogManager.Send(new EventLog(EventLogType.ShowInGameStore) { Location = LocationTypeNames.NameOf(LocationType.BuyHelpItemPopup) });
            // The short store gets the cost as its missing price. Its close runs the callback
            // given here instead of hiding itself, so the callback reopens this popup for the same
            // type and hides the store once this one is shown. This popup likewise hides only when
            // the store is shown, and without ReturnToLevelPlay, so the flag stays set for the
            // second visit.
            UIController.ShowPage<ShortStorePopup>(p => p.Init(true, cost, () =>
                UIController.ShowPage<BuyHelpItemPopup>(b => b.Init(type), () => UIController.HidePage<ShortStorePopup>())),
                () => HideSelf());
            return;
        }
        if (Names.ContainsKey(type))
        {
            // Coin is negative because it is spent: a cost of 900 is logged as -900. The switch
            // puts the pack size in the field of the booster bought.
            var log = new EventLog(EventLogType.AddBooster) { Value = type.ToString(), Coin = -cost, TransactionResult = TransactionResult.Success };
            switch (type)
            {
                case InventoryItemType.Magnet: log.Magnet = StorePanel.PackSize; break;
                case InventoryItemType.ExtraTime: log.ExtraTime = StorePanel.PackSize; break;
                case InventoryItemType.Shuffle: log.Shuffle = StorePanel.PackSize; break;
                case InventoryItemType.Revert: log.Revert = StorePanel.PackSize; break;
                case InventoryItemType.Hint: log.Hint = StorePanel.PackSize; break;
                case InventoryItemType.Freeze: log.Freeze = StorePanel.PackSize; break;
                case InventoryItemType.ExtraSlot: log.ExtraSlot = StorePanel.PackSize; break;
            }
            EventLogManager.Send(log);
        }
        Init(type);
        if (LevelActive) Modes.Match3d.Ui.GamePage.RaycasterEnabled = true;
        HideSelf(ReturnToLevelPlay);
    }

    /// <summary>
    /// Leaving without buying ends the same way as a purchase: input goes back to a running level,
    /// and the level-play popup returns if it was displaced.
    /// </summary>
    public void CloseButton()
    {
        EventLogManager.Send(new EventLog(EventLogType.CloseAddBooster) { Value = inventoryItemType.ToString() });
        if (LevelActive) Modes.Match3d.Ui.GamePage.RaycasterEnabled = true;
        HideSelf(ReturnToLevelPlay);
    }

    /// <summary>
    /// Does nothing unless the level-play popup was displaced. The flag is cleared before showing
    /// it, so each displacement brings it back once.
    /// </summary>
    private static void ReturnToLevelPlay()
    {
        if (!sReturnToLevelPlay) return;
        sReturnToLevelPlay = false;
        UIController.ShowPage<LevelPlayPopup>();
    }

    /// <summary>Opens the shuffle 3-pack (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        UIController.ShowPage<BuyHelpItemPopup>(p => p.Init(InventoryItemType.Shuffle));
    }
}
