using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Purchasing;

/// <summary>
/// The local purchase store's question to the player, drawn over everything: the product, its price, a line saying
/// nothing is charged, and buy or cancel. The back key cancels. It answers exactly once.
/// </summary>
public sealed class PurchaseConfirmCard : Behaviour
{
    public const int SortingOrder = 6100;
    public static readonly Vector2 CardSize = new(880, 980);

    private Action<bool>? _answer;

    public IStoreProduct? product { get; private set; }
    public Button? btnBuy { get; private set; }
    public Button? btnCancel { get; private set; }
    public Text? txtPrice { get; private set; }

    /// <summary>The card open now, if any.</summary>
    public static PurchaseConfirmCard? current { get; private set; }

    /// <summary>Opens the card for a product; <paramref name="answer"/> gets true for buy, false for cancel.</summary>
    public static void Ask(IStoreProduct product, Action<bool> answer) => Open(product, answer);

    public static PurchaseConfirmCard Open(IStoreProduct product, Action<bool> answer)
    {
        current?.Answer(false);
        var canvas = Canvas.Create("PurchaseConfirmCard", SortingOrder);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UIController.ReferenceWidth, UIController.ReferenceHeight);
        scaler.matchWidthOrHeight = 1f;
        var card = canvas.gameObject.AddComponent<PurchaseConfirmCard>();
        card.product = product;
        card._answer = answer;
        card.Build((RectTransform)canvas.transform);
        current = card;
        Log.Info("Purchase confirm card shown: " + product.id + " " + product.localizedPriceString);
        return card;
    }

    private void Build(RectTransform root)
    {
        var dim = UiStyle.Stretched("Dim", root).gameObject.AddComponent<Image>();
        dim.color = UiStyle.Dim;
        var panel = UiStyle.Panel("Card", root, Vector2.Zero, CardSize, UiStyle.Paper, UiStyle.RadiusPanel);
        var band = UiStyle.Panel("Band", panel.rectTransform, new Vector2(0, CardSize.Y / 2 - 80), new Vector2(CardSize.X, 160), UiStyle.Header, UiStyle.RadiusPanel);
        band.raycastTarget = false;
        UiStyle.OutlinedLabel("Title", band.rectTransform, ScriptLocalization.PURCHASE_CONFIRM_TITLE, UiStyle.FontTitle, UiStyle.HeaderDark, Vector2.Zero,
            new Vector2(CardSize.X - 60, 130));
        UiStyle.Picture("Icon", panel.rectTransform, GamePictures.PictureOr("coin", "gen:circle?s=220&c=#FFC53D"), new Vector2(0, 200), new Vector2(220, 220));
        UiStyle.Label("Product", panel.rectTransform, ProductName(product!), UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 40), new Vector2(780, 90), bold: true);
        txtPrice = UiStyle.Label("Price", panel.rectTransform, product!.localizedPriceString, UiStyle.FontTitle, UiStyle.Header, new Vector2(0, -50),
            new Vector2(780, 100), bold: true);
        UiStyle.Label("Note", panel.rectTransform, ScriptLocalization.PURCHASE_CONFIRM_NOTE, UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(0, -160),
            new Vector2(780, 110));
        btnCancel = UiStyle.Button("Cancel", panel.rectTransform, ScriptLocalization.GENERAL_CANCEL, ColorType.Red, new Vector2(-200, -350), new Vector2(360, 140),
            () => Answer(false));
        btnBuy = UiStyle.Button("Buy", panel.rectTransform, ScriptLocalization.PURCHASE_CONFIRM_BUY, ColorType.Green, new Vector2(200, -350), new Vector2(360, 140),
            () => Answer(true));
    }

    /// <summary>
    /// What the player is buying: every reward of an item that holds several (an offer's coins and boosters alike),
    /// else the item's title, else its one reward, else the product id. The item is the one being bought when the
    /// purchase names it (offers are not in the store list), else the store list's.
    /// </summary>
    internal static string ProductName(IStoreProduct product)
    {
        var item = IAPManager.instance?.PurchasingItem is { } buying && buying.price?.productId == product.id
            ? buying
            : Config.Current?.StoreItems?.FirstOrDefault(i => i?.price?.productId == product.id);
        var rewards = item?.rewardItems?.Where(r => r != null && r.type != ItemType.None && RewardName(r).Length > 0).ToList() ?? [];
        if (rewards.Count > 1) return string.Join(", ", rewards.Select(Describe));
        if (item?.TitleText is { Length: > 0 } title) return title;
        if (rewards.Count == 1) return Describe(rewards[0]);
        return product.id;
    }

    private static string Describe(StoreRewardItemConfig reward) =>
        (reward.IsDuration() ? reward.GetAmountString() : reward.amount.ToString(System.Globalization.CultureInfo.CurrentCulture)) + " " + RewardName(reward);

    private static string RewardName(StoreRewardItemConfig reward) => reward.type switch
    {
        ItemType.Token => ScriptLocalization.Store.ITEM_GOLD,
        ItemType.NoAds => ScriptLocalization.Store.ITEM_NO_ADS,
        // Every kind by its own term: the enum's name is no text for a player.
        ItemType.Heart => ScriptLocalization.Store.ITEM_HEART,
        ItemType.UnlimitedHeart => ScriptLocalization.Store.ITEM_UNLIMITED_HEART,
        ItemType.Hint => ScriptLocalization.Store.ITEM_HINT,
        ItemType.Magnet or ItemType.UnlimitedMagnet => ScriptLocalization.Store.ITEM_MAGNET,
        ItemType.ExtraTime or ItemType.UnlimitedExtraTime => ScriptLocalization.Store.ITEM_TIME,
        ItemType.Shuffle => ScriptLocalization.Store.ITEM_SHUFFLE,
        ItemType.Revert => ScriptLocalization.Store.ITEM_REVERT,
        ItemType.Freeze => ScriptLocalization.Store.ITEM_FREEZE,
        _ => string.Empty,
    };

    protected override void Update()
    {
        if (Input.backPressed) Answer(false);
    }

    /// <summary>Closes the card with the player's answer (once).</summary>
    public void Answer(bool buy)
    {
        var answer = _answer;
        _answer = null;
        if (ReferenceEquals(current, this)) current = null;
        if (answer is null) return;
        Log.Info("Purchase confirm card answered: " + (buy ? "buy" : "cancel"));
        Destroy(gameObject);
        answer(buy);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
        var answer = _answer;
        _answer = null;
        answer?.Invoke(false);
    }

    /// <summary>A card for a coin pack (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var product = new LocalStoreProduct(new StoreProductDefinition("coins_1000", StoreProductType.Consumable, 1.99m), 1.99m, "$1.99", "USD");
        Open(product, _ => { });
    }
}
