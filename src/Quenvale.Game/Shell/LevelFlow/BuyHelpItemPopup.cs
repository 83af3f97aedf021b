/*
 * Offers one booster for coins when the player has run out. BuildLayout creates the widgets with
 * blank texts, and Init then fills in the message, picture and price for a booster type, so it has
 * to run once the layout exists; its null checks skip widgets that are not built yet. The button's
 * tap runs Buy, which relies on the itemType Init stored.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>The shop of one booster when its stock is empty: a pack of three for the configured coin price.</summary>
public sealed class BuyHelpItemPopup : LevelFlowPopup
{
    public const int PackSize = 3;
    public static readonly Vector2 PanelSize = new(860, 860);

    public InventoryItemType itemType { get; private set; }
    public Button? buyButton { get; private set; }
    private Text? _message;
    private Text? _price;
    private Image? _icon;
    private Engine.Sprite? _defaultIcon;

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.OUT_OF_ITEMS_TITLE, PanelSize);
        UiStyle.CloseButton(p, PanelSize, () => CloseThen(null));
        _icon = Icon("Item", p, "gem", "#8C62E8", new Vector2(0, 170), 200);
        _message = UiStyle.Label("Message", p, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -40), new Vector2(740, 160));
        buyButton = UiStyle.Button("BuyButton", p, "", ColorType.Green, new Vector2(0, -260), new Vector2(480, 150), Buy);
        // The button is built without text; its own label is kept so that Init can write the price
        // into it.
        _price = UiStyle.LabelOf(buyButton);
    }

    public void Init(InventoryItemType type)
    {
        itemType = type;
        var cost = MainGameController.GetInventoryItemCost(type);
        if (_message is not null) _message.text = ScriptLocalization.OUT_OF_ITEMS_DESC
            .Replace(LocalParam.TYPE, BoosterUnlockedPopup.DisplayName(type), StringComparison.Ordinal)
            .Replace(LocalParam.COUNT, PackSize.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (_icon is not null)
        {
            // Captured only once, before the first overwrite. After Init(Shuffle) the icon holds
            // the shuffle picture, so a later Init(Magnet), which has no announcement picture,
            // still falls back to the gem.
            _defaultIcon ??= _icon.sprite;
            _icon.sprite = BoosterUnlockedPopup.BoosterIcon(type) ?? _defaultIcon;
        }
        // Without a configured price there is nothing to sell: say so rather than offer it for "0 coins".
        if (_price is not null) _price.text = cost > 0 ? ScriptLocalization.GENERAL_TOKEN_VALUE.Replace(LocalParam.PARAM, cost.ToString(CultureInfo.InvariantCulture)) : ScriptLocalization.GENERAL_UNAVAILABLE;
        if (buyButton is not null) buyButton.interactable = cost > 0;
    }

    private void Buy()
    {
        var user = MainGameController.User;
        // Looked up again at the tap, so the charge does not depend on the text Init wrote.
        var cost = MainGameController.GetInventoryItemCost(itemType);
        // A zero cost would pass the coin check below and hand out the pack for nothing.
        if (user is null || cost <= 0) return;
        // Exactly enough coins suffices: at a cost of 100, 100 buys and 99 only shows the message,
        // leaving the popup open.
        if (user.coins < cost)
        {
            Snackbar.Show(ScriptLocalization.GENERAL_NOT_ENOUGH_COINS.Replace(LocalParam.PARAM, cost.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), Snackbar.DURATION_NORMAL);
            return;
        }
        user.SpendCoin(cost, SourceType.Convert, Source.None);
        user.AppendInventoryItem(itemType, PackSize, SourceType.Convert, Source.None);
        CloseThen(null);
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.Show<BuyHelpItemPopup>(p => p.Init(Data.InventoryItemType.Shuffle));
    }
}
