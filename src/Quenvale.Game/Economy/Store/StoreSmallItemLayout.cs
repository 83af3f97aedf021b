/*
 * Draws one item as a card with a title, up to four rewards and a price button. Create builds the
 * card and its reward holders once; FillContent then recolours it and gives the holders to the
 * rewards in order. An item whose background has no card colours is logged and its card hidden,
 * and isFilled tells callers which way the fill went.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Store;

/// <summary>One half of a two-item store cell: title, the rewards in a grid, and the price button.</summary>
public sealed class StoreSmallItemLayout : Behaviour
{
    public const float Width = 490f;
    public const int Holders = 4;

    public Image? backgroundImage { get; private set; }
    public Text? bundleNameText { get; private set; }
    public Text? hardPriceText { get; private set; }
    public Button? purchaseButton { get; private set; }
    public BadgeLayout? badgeLayout { get; private set; }
    public readonly List<BundleImageLayout> bundleItems = new();
    public StoreItemConfig? item { get; private set; }
    /// <summary>
    /// A rejected fill still sets item, so item alone doesn't show that the card was drawn.
    /// </summary>
    public bool isFilled { get; private set; }
    private Action<StoreItemConfig>? _listener;

    public static StoreSmallItemLayout Create(RectTransform parent, Vector2 position)
    {
        var rt = UiStyle.Element("StoreSmallItemLayout", parent, position, new Vector2(Width, StoreBundleItemLayout.Height));
        var cell = rt.gameObject.AddComponent<StoreSmallItemLayout>();
        cell.Build(rt);
        return cell;
    }

    private void Build(RectTransform rt)
    {
        backgroundImage = StoreArt.Card(rt, StoreArt.YellowCard, StoreArt.YellowRim);
        var face = backgroundImage.rectTransform;
        bundleNameText = UiStyle.OutlinedLabel("Title", face, "", UiStyle.FontBody, StoreArt.YellowRim, new Vector2(0, 190), new Vector2(440, 80));
        bundleNameText.wrap = false;
        // Two columns, filled left to right and top down: holder 0 at (-105, 70), 1 at (105, 70),
        // 2 at (-105, -70), 3 at (105, -70).
        for (var i = 0; i < Holders; i++)
            bundleItems.Add(BundleImageLayout.Create(face, new Vector2(i % 2 == 0 ? -105 : 105, i < 2 ? 70 : -70), 100, StoreArt.AmountYellow));
        purchaseButton = UiStyle.Button("Buy", face, "", ColorType.Green, new Vector2(0, -190), new Vector2(330, 110), () =>
        {
            if (item is not null) _listener?.Invoke(item);
        });
        hardPriceText = UiStyle.LabelOf(purchaseButton);
        badgeLayout = BadgeLayout.Create(face, new Vector2(-90, StoreBundleItemLayout.Height / 2 - 20));
    }

    public void FillContent(StoreItemConfig storeItem, Action<StoreItemConfig>? listener)
    {
        item = storeItem;
        _listener = listener;
        var slot = storeItem.GetStoreItemCondition();
        var background = slot?.background ?? Data.Config.ColorType.Yellow;
        // Checked before the colours are looked up, so a rejected item leaves the card's widgets
        // as they were.
        if (!StoreArt.IsCardColour(background))
        {
            Log.Error("Store item " + storeItem.id + " has the background " + background + "; only Yellow and Purple are drawn");
            isFilled = false;
            gameObject.SetActive(false);
            return;
        }
        isFilled = true;
        var (card, rim) = StoreArt.CardColours(background);
        backgroundImage!.color = card;
        // The rim is found by name under the parent it shares with the background, so this line
        // depends on the hierarchy and names that StoreArt.Card builds.
        backgroundImage.transform.parent!.Find("Rim")!.GetComponent<Image>()!.color = rim;
        bundleNameText!.outlineColor = rim;
        bundleNameText.text = storeItem.TitleText ?? "";
        badgeLayout!.Initialize(slot?.badgeType ?? BadgeType.None, storeItem.BadgeText);
        // Null entries are dropped first so that the holders fill without gaps; a missing list
        // counts as empty and hides the holders.
        var rewards = (storeItem.rewardItems ?? []).Where(r => r is not null).ToList();
        var colour = StoreArt.AmountColour(background);
        // Runs over the holders, not the rewards: two rewards hide holders 2 and 3, and a fifth
        // reward would not be drawn.
        for (var i = 0; i < bundleItems.Count; i++)
        {
            if (i >= rewards.Count)
            {
                bundleItems[i].gameObject.SetActive(false);
                continue;
            }
            var r = rewards[i];
            // NoAds gets an empty amount text, other types their amount in the current culture.
            bundleItems[i].Fill(r, r.type == ItemType.NoAds ? "" : r.amount.ToString(System.Globalization.CultureInfo.CurrentCulture));
            bundleItems[i].itemAmount!.color = colour;
        }
        StoreArt.ShowPrice(purchaseButton!, storeItem);
    }
}
