/*
 * Fills and runs the popup page of a single or one-time offer on top of OfferPopup's countdown and
 * purchase flow. SetOfferConfig only stores the offer and its store item; BuildLayout creates the
 * views empty, and PlayShowAnimation writes the stored data into them, so the offer has to be set
 * before the show. A tap on the buy button runs BuyStoreItem, and once the rewards have landed
 * AfterPurchase hides the page or leads on to the one-time offer. That next offer goes through the
 * popup queue when the queue is active, and otherwise opens as soon as this page has hidden.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// Sells the one store item of a single or one-time offer: title, description, the coins and the other rewards,
/// a tilting discount badge, the price on the buy button and the time left. A bought single offer leads on to the
/// one-time offer while that one can still be bought; closing a one-time offer asks first.
/// </summary>
public sealed class SingleOfferPopup : OfferPopup
{
    public const int OneTimeOfferPriority = 100;
    /// <summary>
    /// The number of reward cells BuildLayout creates; Fill gives rewards past this count no view,
    /// though they still belong to the store item being bought.
    /// </summary>
    public const int RewardViews = 4;
    private static readonly Vector2 PanelSize = new(940, 1340);

    public GameObject? goTimerIcon { get; private set; }
    public Button? claimButton { get; private set; }
    public RectTransform? rtDiscount { get; private set; }
    public Text? txtPriceButton { get; private set; }
    public Text? txtCoinRewardCount { get; private set; }
    public Text? txtDiscount { get; private set; }
    public Text? txtDesc { get; private set; }
    public Text? txtTitle { get; private set; }
    public Image? imgBg { get; private set; }
    public Image? imgTimerBg { get; private set; }
    /// <summary>
    /// Filled by BuildLayout from left to right; Fill pairs index i here with index i of the sorted
    /// rewards.
    /// </summary>
    public List<(GameObject go, Image icon, Text amount)> bundleItems { get; } = new();
    public OfferConfig? singleOfferConfig { get; private set; }
    public StoreItemConfig? storeItemConfig { get; private set; }

    /// <summary>Looks up the active one-time offer; the offer manager's unless a test sets it.</summary>
    public static Action<Action<OfferConfig?>> FindOneTimeOffer { get; set; } = done =>
    {
        // Without a manager the callback still runs, with null, because AfterPurchase relies on it
        // to hide the page.
        if (OfferManager.instance is { } m) m.GetActiveOfferConfig(OfferType.SingleOneTime, done);
        else done(null);
    };

    protected override IEnumerable<Button?> BuyButtons => [claimButton];

    /// <summary>Shows the popup for an offer; closing it lets the popup queue go on.</summary>
    public static void Open(object? offerConfig) => OpenFromQueue<SingleOfferPopup>(p => p.SetOfferConfig(offerConfig as OfferConfig));

    /// <summary>
    /// AfterPurchase queues the one-time offer under this same type, so this opener serves that
    /// offer too.
    /// </summary>
    public static void RegisterOpener() => PopupQueueOpeners.Register(PopupQueueType.SingleOffer, item => Open(item.data));

    public void SetOfferConfig(OfferConfig? offerConfig)
    {
        var items = offerConfig?.GetStoreItems();
        // Only the first store item is sold. With no offer or an empty list the item is null: the
        // price stays blank and a tap on the buy button does nothing, as BuyStoreItem returns at
        // once.
        SetOfferConfig(offerConfig, items is { Count: > 0 } ? items[0] : null);
    }

    /// <summary>An offer with the store item it sells (the gallery's samples, which are not in the configuration).</summary>
    public void SetOfferConfig(OfferConfig? offerConfig, StoreItemConfig? item)
    {
        singleOfferConfig = offerConfig;
        storeItemConfig = item;
    }

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, "", PanelSize, out var title);
        txtTitle = title;
        // CloseButton here binds to this class's own method, the one that asks before closing a
        // one-time offer, not to the base's.
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        var content = UiStyle.Element("Content", p, Vector2.Zero, PanelSize);
        // The base hides goThis after a successful purchase, so the content under it disappears
        // while the popup's frame stays up.
        goThis = content.gameObject;

        imgBg = ColorBand("OfferBg", content, new Vector2(0, 190), new Vector2(820, 640));
        var gift = UiStyle.Picture("Gift", imgBg.rectTransform, GamePictures.PictureOr("gift", "gen:circle?s=160&c=#FF8A3D"), new Vector2(-180, 110),
            new Vector2(300, 300));
        gift.raycastTarget = false;
        var coin = UiStyle.Picture("Coin", imgBg.rectTransform, GamePictures.PictureOr("coin", "gen:circle?s=128&c=#FFC53D"), new Vector2(100, 130),
            new Vector2(120, 120));
        coin.raycastTarget = false;
        txtCoinRewardCount = UiStyle.OutlinedLabel("CoinCount", imgBg.rectTransform, "", UiStyle.FontTitle, UiStyle.Ink, new Vector2(250, 130),
            new Vector2(220, 100));
        txtCoinRewardCount.wrap = false;

        var grid = UiStyle.Element("Rewards", imgBg.rectTransform, new Vector2(0, -170), new Vector2(760, 200));
        for (var i = 0; i < RewardViews; i++)
        {
            // Four cells 190 apart around the centre: x is -285, -95, 95 and 285. Fill moves them
            // again to suit the number of rewards.
            var cell = UiStyle.Panel("Reward" + i, grid, new Vector2(-285 + i * 190, 0), new Vector2(170, 190), new Color(1f, 1f, 1f, 0.85f), 28);
            cell.raycastTarget = false;
            var icon = UiStyle.Picture("Icon", cell.rectTransform, GamePictures.Get("Pictures/gift"), new Vector2(0, 20), new Vector2(120, 120));
            icon.raycastTarget = false;
            var amount = UiStyle.Label("Amount", cell.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(0, -62), new Vector2(166, 60),
                bold: true);
            bundleItems.Add((cell.gameObject, icon, amount));
        }

        rtDiscount = UiStyle.Panel("Discount", content, new Vector2(300, 470), new Vector2(200, 200), UiStyle.ButtonColors(ColorType.Yellow).fill, 100)
            .rectTransform;
        rtDiscount.GetComponent<Image>()!.raycastTarget = false;
        txtDiscount = UiStyle.OutlinedLabel("Text", rtDiscount, "", UiStyle.FontTitle, UiStyle.ButtonColors(ColorType.Yellow).rim, Vector2.Zero,
            new Vector2(180, 120));
        txtDiscount.wrap = false;

        txtDesc = UiStyle.Label("Description", content, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -220), new Vector2(800, 130), bold: true);
        UiStyle.KeepClearOfTutorials(txtDesc.rectTransform);

        imgTimerBg = UiStyle.Panel("TimerBg", content, new Vector2(0, -340), new Vector2(560, 80), UiStyle.HeaderDark, 40);
        imgTimerBg.raycastTarget = false;
        var clock = UiStyle.Picture("Clock", imgTimerBg.rectTransform, GamePictures.PictureOr("clock", "gen:circle?s=96&c=#FFFFFF"), new Vector2(-240, 0),
            new Vector2(70, 70));
        clock.raycastTarget = false;
        goTimerIcon = clock.gameObject;
        txtTime = UiStyle.Label("Time", imgTimerBg.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(30, 0), new Vector2(440, 74), bold: true);

        claimButton = UiStyle.Button("ClaimButton", content, "", ColorType.Green, new Vector2(0, -510), new Vector2(520, 160), ClaimButton);
        txtPriceButton = UiStyle.LabelOf(claimButton);
        // Covers the buy button at its exact size; the base shows it while a purchase runs.
        goLoadingAnim = UiStyle.Panel("Loading", claimButton.transform, Vector2.Zero, new Vector2(520, 160), new Color(0f, 0f, 0f, 0.35f), 50).gameObject;
        goLoadingAnim.SetActive(false);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        // The base goes first: it resets the state left by an earlier purchase or countdown, and
        // Fill then starts the new countdown.
        base.PlayShowAnimation(callback);
        Fill();
        PlayBadgeAnimation();
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        // Swing starts itself again after every round, so the tilting has to be stopped here.
        if (rtDiscount is { } badge) Tweens.Kill(badge);
    }

    private void Fill()
    {
        var offer = singleOfferConfig;
        var color = PopupColor(offer?.background ?? Data.Config.ColorType.Purple);
        PaintBand(imgBg, color);
        if (imgTimerBg is not null) imgTimerBg.color = UiStyle.ButtonColors(color).rim;
        if (txtTitle is not null) txtTitle.text = offer?.TitleText ?? ScriptLocalization.Store.SINGLE_OFFER_TITLE;
        if (txtDesc is not null) txtDesc.text = offer?.DescriptionText ?? string.Empty;
        if (txtDiscount is not null) txtDiscount.text = PercentText.Format(offer?.discount ?? 0);
        if (txtPriceButton is not null) txtPriceButton.text = storeItemConfig?.price?.GetHardPriceString() ?? string.Empty;

        var oneTime = offer?.type == OfferType.SingleOneTime;
        goTimerIcon?.SetActive(!oneTime);
        // Set before StartTimer, whose first tick writes the remaining time over this text when
        // the end time is above 0; with an end time of 0 the text stays.
        if (txtTime is not null) txtTime.text = oneTime ? ScriptLocalization.Store.OFFER_ONE_TIME_DESC : string.Empty;
        // An end time that has already passed hides the popup from within this call.
        StartTimer(offer?.GetEndTime() ?? 0);

        // Coins first among the rewards; the first coin item has its own count, the rest fill the views in order.
        var rewards = (storeItemConfig?.rewardItems ?? []).Where(r => r is not null).OrderByDescending(r => (int)r.category).ToList();
        // Only this first Token item is taken out of the list, so it isn't shown twice; a second
        // one would fill a reward view.
        var coins = rewards.FirstOrDefault(r => r.type == ItemType.Token);
        if (txtCoinRewardCount is not null) txtCoinRewardCount.text = coins?.GetAmountString() ?? string.Empty;
        if (coins is not null) rewards.Remove(coins);
        // With two rewards, shown is 2 and the first two views stand at x = -95 and 95 while the
        // others are switched off. With five, shown is 4, which gives the layout from -285 to 285.
        for (var i = 0; i < bundleItems.Count; i++)
        {
            var (go, icon, amount) = bundleItems[i];
            go.SetActive(i < rewards.Count);
            // The shown views stand centred under the gift.
            var shown = Math.Min(rewards.Count, bundleItems.Count);
            ((RectTransform)go.transform).anchoredPosition = new Vector2((i - (shown - 1) / 2f) * 190f, 0);
            if (i < rewards.Count) rewards[i].PlaceRewardSpriteWithDurationIfNeeded(icon, amount, true, false, true);
        }
    }

    private void PlayBadgeAnimation()
    {
        if (rtDiscount is not { } badge) return;
        Tweens.Kill(badge);
        badge.localAngle = 3f;
        Scheduler.After(2.1f, () =>
        {
            // The page may be hidden or the badge destroyed during the delay. The badge already
            // stands at 3, so this tween only holds it there for 2 s, and the first visible tilt
            // comes about 4.1 s after the show.
            if (badge && IsPageDisplayed) badge.RotateZTo(3f, 2f).SetEase(TMEase.Type.QuadOut).OnComplete(() => Swing(badge));
        }, gameObject);
    }

    /// <summary>
    /// One round takes 6 s: 2 s down to -1.5, then 4 s back to 3. It goes on until the tweens are
    /// killed or the badge is destroyed.
    /// </summary>
    private static void Swing(RectTransform badge)
    {
        if (!badge) return;
        badge.RotateZTo(-1.5f, 2f).SetEase(TMEase.Type.QuadOutIn).OnComplete(() =>
        {
            if (badge) badge.RotateZTo(3f, 4f).SetEase(TMEase.Type.QuadOutIn).OnComplete(() => Swing(badge));
        });
    }

    public void ClaimButton()
    {
        // Kept in a local so that both callbacks work with the offer that was bought, even if
        // SetOfferConfig replaces the field meanwhile.
        var offer = singleOfferConfig;
        BuyStoreItem(storeItemConfig, () =>
        {
            // The home button of this offer follows what is left to buy.
            if (offer is not null) Shell.MainScreen.MainMenuPanel.instance?.RefreshOfferButton(offer);
        }, () => AfterPurchase(offer));
    }

    /// <summary>
    /// The content is already hidden when this runs, so each path for a live page has to end in
    /// HideSelf, or an empty frame would remain on screen.
    /// </summary>
    private void AfterPurchase(OfferConfig? offer)
    {
        if (offer?.type != OfferType.Single)
        {
            HideSelf();
            return;
        }
        FindOneTimeOffer(oneTime =>
        {
            // The lookup answers through a callback, and the page may have been destroyed by then.
            if (!this) return;
            // Offered only while it can still be bought.
            if (oneTime is null || !oneTime.IsPurchaseEnabled())
            {
                HideSelf();
                return;
            }
            var queue = PopupQueueManager.sInstance;
            if (queue is { popupQueueState: PopupQueueState.ACTIVE })
            {
                // Queued before the hide, because hiding runs onHide, which asks the queue for its
                // next popup; in the reverse order the queue could move on without this offer.
                queue.AddItem(new PopupQueueItem(PopupQueueType.SingleOffer, oneTime, OneTimeOfferPriority));
                HideSelf();
                return;
            }
            // The next offer uses this same page type, so it opens from the hide's callback rather
            // than while this one is still showing.
            HideSelf(() => Open(oneTime));
        });
    }

    /// <summary>
    /// Hides the base method without overriding it: a call through an OfferPopup reference closes
    /// without asking. The countdown's end calls HideSelf directly and so doesn't ask either.
    /// </summary>
    public new void CloseButton()
    {
        if (singleOfferConfig?.type != OfferType.SingleOneTime)
        {
            HideSelf();
            return;
        }
        var offer = singleOfferConfig;
        // The question gets two outcomes: one closes this popup, the other starts the same
        // purchase as the buy button.
        UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.OneTimeOffer, offer,
            () => HideSelf(), ClaimButton));
    }
}
