/*
 * Shows one store item as a row whose button changes with the price type. Create builds the
 * widgets once, and FillContent sets them for an item, first undoing what an earlier fill may have
 * left. A free item that can't be taken yet starts a countdown: Update calls Tick about once a
 * second, and when the time is over Tick calls FillContent again with the stored item, listener
 * and adapter. FillContent relies on the widgets, so Create has to come first.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Engine.Rendering;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Store;

/// <summary>
/// A store row for an item with one reward: its picture and amount, and a button with the price, "Free", the time
/// until a free item comes back, or the ads still to watch.
/// </summary>
public sealed class StoreSingleItemLayout : Behaviour
{
    public const float Height = 169f;

    public Image? rewardImage { get; private set; }
    public Image? buttonBgImage { get; private set; }
    public Text? rewardAmountText { get; private set; }
    public Text? hardPriceText { get; private set; }
    public Text? txtAdCount { get; private set; }
    public GameObject? goAdIcon { get; private set; }
    public GameObject? goAdBadge { get; private set; }
    public GameObject? goBuyButton { get; private set; }
    public Button? purchaseButton { get; private set; }
    public BadgeLayout? badgeLayout { get; private set; }
    public StoreItemConfig? item { get; private set; }
    /// <summary>
    /// True while the countdown runs; it gates Update, so other rows return at once.
    /// </summary>
    public bool isTimerActive { get; private set; }
    /// <summary>
    /// Date of the item's newest logged purchase, from which the cooldown counts. It is set when a
    /// countdown starts and means nothing while isTimerActive is false.
    /// </summary>
    public int timerTime { get; private set; }
    /// <summary>
    /// Holds the Time.time of the last tick, not a duration.
    /// </summary>
    private float mElapsedTime;
    private Action<StoreItemConfig>? _listener;
    private StoreListAdapter? _adapter;

    public static StoreSingleItemLayout Create(RectTransform parent)
    {
        var rt = UiStyle.Element("StoreSingleItemLayout", parent, Vector2.Zero, new Vector2(StoreArt.CellWidth, Height));
        var cell = rt.gameObject.AddComponent<StoreSingleItemLayout>();
        cell.Build(rt);
        return cell;
    }

    private void Build(RectTransform rt)
    {
        var face = StoreArt.Card(rt, StoreArt.RowCard, Color.FromBytes(222, 200, 170)).rectTransform;
        rewardImage = UiStyle.Picture("Icon", face, GamePictures.ForItem(ItemType.Token), new Vector2(-400, 0), new Vector2(120, 120));
        rewardAmountText = UiStyle.Label("Amount", face, "", UiStyle.FontTitle, StoreArt.AmountYellow, new Vector2(-130, 0), new Vector2(380, 110), bold: true,
            alignment: TextAnchor.MiddleLeft);
        rewardAmountText.wrap = false;
        // The handler reads item and _listener at click time, so a refill needs no new handler. A
        // row on cooldown ignores clicks.
        purchaseButton = UiStyle.Button("Buy", face, "", ColorType.Green, new Vector2(300, 0), new Vector2(340, 120), () =>
        {
            if (item is not null && purchaseButton!.interactable) _listener?.Invoke(item);
        });
        goBuyButton = purchaseButton.gameObject;
        buttonBgImage = purchaseButton.transform.Find("Face")!.GetComponent<Image>();
        hardPriceText = UiStyle.LabelOf(purchaseButton);
        var btnFace = (RectTransform)purchaseButton.transform.Find("Face")!;
        goAdIcon = UiStyle.Picture("AdIcon", btnFace, Engine.Assets.GeneratedSprites.Get("gen:arrow?s=80&c=#FFFFFF&d=right"), new Vector2(-60, 0), new Vector2(70, 70)).gameObject;
        txtAdCount = UiStyle.OutlinedLabel("AdCount", btnFace, "", UiStyle.FontButton, Color.FromBytes(30, 80, 160), new Vector2(50, 0), new Vector2(120, 100));
        goAdBadge = UiStyle.Panel("AdBadge", face, new Vector2(470, 50), new Vector2(56, 56), Color.FromBytes(232, 70, 58), 28).gameObject;
        badgeLayout = BadgeLayout.Create(face, new Vector2(-330, Height / 2 - 10));
    }

    public void FillContent(StoreItemConfig storeItem, Action<StoreItemConfig>? listener, StoreListAdapter? adapter = null)
    {
        item = storeItem;
        _listener = listener;
        _adapter = adapter;
        var slot = storeItem.GetStoreItemCondition();
        badgeLayout!.Initialize(slot?.badgeType ?? BadgeType.None, storeItem.BadgeText);
        var first = storeItem.rewardItems?.FirstOrDefault();
        rewardAmountText!.text = first is null ? "" : StoreArt.Amount(first);
        rewardAmountText.color = StoreArt.AmountColour(slot?.background ?? Data.Config.ColorType.Yellow);
        // A non-empty icon name on the slot wins over the picture for the first reward's type;
        // with neither, the row shows the Token picture.
        rewardImage!.sprite = slot?.iconName is { Length: > 0 } icon ? StoreArt.Picture(icon) : GamePictures.ForItem(first?.type ?? ItemType.Token);
        // Back to the defaults, as the refill after a cooldown finds a black, disabled button. The
        // cases below change just what differs.
        UiStyle.Recolor(purchaseButton!, ColorType.Green);
        goAdIcon!.SetActive(false);
        goAdBadge!.SetActive(false);
        txtAdCount!.text = "";
        purchaseButton!.interactable = true;
        isTimerActive = false;
        hardPriceText!.gameObject.SetActive(true);
        switch (storeItem.price?.type)
        {
            // The guarded case stands first, which leaves the plain Free case with items that can
            // be taken now.
            case PriceType.Free when !storeItem.IsConditionValid():
                isTimerActive = true;
                // The newest log entry with this id counts. DefaultIfEmpty supplies a 0 when there
                // is none, as Max throws on an empty sequence of numbers.
                timerTime = ConfigBindings.PurchaseLogs().Where(l => l.id == storeItem.id).Select(l => l.date).DefaultIfEmpty(0).Max();
                purchaseButton.interactable = false;
                UiStyle.Recolor(purchaseButton, ColorType.Black);
                mElapsedTime = -1f;
                // Writes the time text at once, so the row doesn't show its old text until the
                // next Update.
                Tick();
                break;
            case PriceType.Free:
                hardPriceText.text = ScriptLocalization.GENERAL_FREE;
                break;
            case PriceType.Hard:
                hardPriceText.text = storeItem.price.GetHardPriceString() ?? "";
                break;
            case PriceType.Ads:
                UiStyle.Recolor(purchaseButton, ColorType.Blue);
                hardPriceText.text = "";
                txtAdCount.text = StoreListAdapter.RemainingAds(storeItem).ToString(CultureInfo.CurrentCulture);
                goAdIcon.SetActive(true);
                goAdBadge.SetActive(true);
                break;
        }
    }

    /// <summary>The time text of a free item's cooldown, at most once a second; when it has run out the row is filled again.</summary>
    protected override void Update()
    {
        if (!isTimerActive) return;
        if (Time.time - mElapsedTime < 1f) return;
        Tick();
    }

    private void Tick()
    {
        mElapsedTime = Time.time;
        var cooldown = item?.GetStoreItemCondition()?.cooldown ?? 0;
        // With a purchase at 1000 and a cooldown of 3600, Now at 4000 leaves 600 to show. At 4600
        // the rest is 0 and still shown; from 4601 on the countdown is over.
        var remaining = timerTime + cooldown - ConfigBindings.Now();
        if (remaining >= 0)
        {
            hardPriceText!.text = remaining.ToTimeString(true, false);
            return;
        }
        // Cleared here so that Update stops ticking even when there is no item to fill again.
        isTimerActive = false;
        if (item is not null) FillContent(item, _listener, _adapter);
        // Raised after the refill, when the row already shows its new state.
        StoreListAdapter.RaiseBadgeChanged();
    }
}
