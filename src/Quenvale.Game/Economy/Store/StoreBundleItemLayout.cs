/*
 * Draws one store cell in two stages: Create builds the fixed elements without content, then
 * FillContent takes a StoreItemConfig and sets the colours, texts, reward holders and price.
 * StoreListAdapter makes the cell and passes its purchase handler as the listener. The button's
 * handler is attached once in Build and reads item and _listener at the moment of the tap, so a
 * new fill changes what is bought without rewiring.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Engine.Rendering;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Store;

/// <summary>A store cell for an offer or a bundle: its picture, title, coins, boosters and helpers, and the price button.</summary>
public sealed class StoreBundleItemLayout : Behaviour
{
    /// <summary>
    /// StoreListAdapter.GetCellViewSize also reports this height for a row of two small cells, so a
    /// change here moves those rows too.
    /// </summary>
    public const float Height = 520f;
    public const int Holders = 4;
    /// <summary>Holders of the lower row left of the price button.</summary>
    public const int LowerRowRoom = 2;

    public Image? backgroundImage { get; private set; }
    public Image? bundleImage { get; private set; }
    public Text? bundleNameText { get; private set; }
    public Text? coinAmountText { get; private set; }
    public Text? hardPriceText { get; private set; }
    public Button? purchaseButton { get; private set; }
    public BadgeLayout? badgeLayout { get; private set; }
    public readonly List<BundleImageLayout> bundleBoosterItems = new();
    public readonly List<BundleImageLayout> bundleHelperItems = new();
    public StoreItemConfig? item { get; private set; }
    public bool isFilled { get; private set; }
    private Action<StoreItemConfig>? _listener;

    public static StoreBundleItemLayout Create(RectTransform parent)
    {
        var rt = UiStyle.Element("StoreBundleItemLayout", parent, Vector2.Zero, new Vector2(StoreArt.CellWidth, Height));
        var cell = rt.gameObject.AddComponent<StoreBundleItemLayout>();
        cell.Build(rt);
        return cell;
    }

    private void Build(RectTransform rt)
    {
        backgroundImage = StoreArt.Card(rt, StoreArt.YellowCard, StoreArt.YellowRim);
        var face = backgroundImage.rectTransform;
        bundleNameText = UiStyle.OutlinedLabel("Title", face, "", UiStyle.FontTitle, StoreArt.YellowRim, new Vector2(0, 196), new Vector2(900, 90));
        bundleNameText.wrap = false;
        var halo = UiStyle.Panel("Halo", face, new Vector2(-300, 20), new Vector2(300, 300), new Color(1f, 1f, 1f, 0.35f), 150);
        halo.raycastTarget = false;
        bundleImage = UiStyle.Picture("Picture", halo.rectTransform, StoreArt.Picture(null), Vector2.Zero, new Vector2(250, 250));
        // FillContent finds this picture again by the name "Coin" to show or hide it; the amount
        // label beside it is "Coins", so the two names must stay distinct.
        var coins = UiStyle.Picture("Coin", face, StoreArt.Picture("coin"), new Vector2(-20, 100), new Vector2(90, 90));
        _ = coins;
        coinAmountText = UiStyle.Label("Coins", face, "", UiStyle.FontTitle, StoreArt.AmountYellow, new Vector2(190, 100), new Vector2(320, 90), bold: true,
            alignment: TextAnchor.MiddleLeft);
        // Both rows put their holders at x -60, 70, 200 and 330. The price button is centred on x
        // 300 and is 330 wide, so it starts at x 135 and leaves only the first two columns of the
        // lower row free, hence LowerRowRoom.
        for (var i = 0; i < Holders; i++)
            bundleBoosterItems.Add(BundleImageLayout.Create(face, new Vector2(-60 + i * 130, -10), 96, StoreArt.AmountYellow));
        for (var i = 0; i < Holders; i++)
            bundleHelperItems.Add(BundleImageLayout.Create(face, new Vector2(-60 + i * 130, -130), 96, StoreArt.AmountYellow));
        purchaseButton = UiStyle.Button("Buy", face, "", ColorType.Green, new Vector2(300, -190), new Vector2(330, 120), () =>
        {
            if (item is not null) _listener?.Invoke(item);
        });
        hardPriceText = UiStyle.LabelOf(purchaseButton);
        badgeLayout = BadgeLayout.Create(face, new Vector2(-330, 200));
        ((RectTransform)badgeLayout.transform).anchoredPosition = new Vector2(-340, Height / 2 - 20);
        // This position and width replace those given at creation: the title now runs from x -210
        // to 430, to the right of the badge placed at x -340.
        bundleNameText.rectTransform.anchoredPosition = new Vector2(110, 196);
        bundleNameText.rectTransform.sizeDelta = new Vector2(640, 90);
    }

    public void FillContent(StoreItemConfig storeItem, Action<StoreItemConfig>? listener)
    {
        item = storeItem;
        _listener = listener;
        var offer = storeItem.GetOfferConfig();
        var slot = storeItem.GetStoreItemCondition();
        // The offer's colour wins over the slot's, and yellow is used when neither gives one.
        var background = offer?.background ?? slot?.background ?? Data.Config.ColorType.Yellow;
        // Bundles are drawn in yellow or purple only: another colour is a configuration error and the cell stays empty.
        if (!StoreArt.IsCardColour(background))
        {
            Log.Error("Store bundle " + storeItem.id + " has the background " + background + "; only Yellow and Purple are drawn");
            isFilled = false;
            gameObject.SetActive(false);
            return;
        }
        isFilled = true;
        var (card, rim) = StoreArt.CardColours(background);
        // The rim is looked up by name beside the background, so a renamed or moved "Rim" would
        // fail here on a null result.
        backgroundImage!.color = card;
        ((Image)backgroundImage.transform.parent!.Find("Rim")!.GetComponent<Image>()!).color = rim;
        var amountColour = StoreArt.AmountColour(background);
        bundleNameText!.outlineColor = rim;
        if (offer is not null)
        {
            var badge = offer.BadgeText ?? "";
            // Replace fills the placeholder and leaves other braces alone, where string.Format
            // could throw on them: "-{0}%" with a discount of 30 gives "-30%".
            if (offer.discount > 0) badge = badge.Replace("{0}", offer.discount.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal);
            badgeLayout!.Initialize(offer.badgeType, badge);
            bundleImage!.sprite = StoreArt.Picture(offer.iconName ?? "gift");
            bundleNameText.text = offer.TitleText ?? "";
        }
        else
        {
            badgeLayout!.Initialize(slot?.badgeType ?? BadgeType.None, storeItem.BadgeText);
            bundleImage!.sprite = StoreArt.Picture(slot?.iconName ?? "gift");
            bundleNameText.text = storeItem.TitleText ?? "";
        }
        var rewards = (storeItem.rewardItems ?? []).Where(r => r is not null).ToList();
        // Only the first Resource reward gets the coin line; without one the text is emptied and
        // the coin picture hidden.
        var coins = rewards.FirstOrDefault(r => StoreArt.CategoryOf(r.type) == ItemCategory.Resource);
        coinAmountText!.text = coins is null ? "" : StoreArt.Amount(coins);
        coinAmountText.color = amountColour;
        coinAmountText.transform.parent!.Find("Coin")!.gameObject.SetActive(coins is not null);
        var helpers = rewards.Where(r => StoreArt.CategoryOf(r.type) == ItemCategory.Helper).ToList();
        var inventory = rewards.Where(r => StoreArt.CategoryOf(r.type) == ItemCategory.Inventory).ToList();
        // The lower row has room for two beside the price button: the longer list takes the upper row (the giant
        // bundle's three helpers put the third under the button).
        var (upper, lower) = helpers.Count > LowerRowRoom && helpers.Count > inventory.Count ? (helpers, inventory) : (inventory, helpers);
        // The field names do not tell the content: bundleHelperItems is the lower row and
        // bundleBoosterItems the upper one. With 3 helpers and 1 booster the helpers go up; with 2
        // helpers, or with equal counts, they stay below.
        FillHolders(bundleHelperItems, lower, amountColour);
        FillHolders(bundleBoosterItems, upper, amountColour);
        StoreArt.ShowPrice(purchaseButton!, storeItem);
    }

    /// <summary>
    /// Walks the holders, not the rewards, so each holder ends up filled or hidden, and a list
    /// longer than the row is cut at its end.
    /// </summary>
    private static void FillHolders(List<BundleImageLayout> holders, IEnumerable<StoreRewardItemConfig> rewards, Color colour)
    {
        var list = rewards.ToList();
        for (var i = 0; i < holders.Count; i++)
        {
            if (i < list.Count)
            {
                holders[i].Fill(list[i], list[i].type == ItemType.NoAds ? "" : StoreArt.Amount(list[i]));
                holders[i].itemAmount!.color = colour;
            }
            else holders[i].gameObject.SetActive(false);
        }
    }
}
