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
/// Sells a choose-one offer: three packages side by side, each with its own price, and below them the buy-all
/// package at the offer's discount. An offer listing fewer than four store items (or naming one the store does not
/// have) cannot be shown and closes the popup at once.
/// </summary>
public sealed class ChooseOnePopup : OfferPopup
{
    public const int Packages = 3;
    private static readonly Vector2 PanelSize = new(1000, 1540);
    private static readonly Vector2 BuyAllRest = new(0, -564.7f);

    public RectTransform? rtButton { get; private set; }
    public RectTransform? rtCloud1 { get; private set; }
    public RectTransform? rtCloud2 { get; private set; }
    public Button? allPackageClaimButton { get; private set; }
    public ChooseOneItemLayout? firstPackage { get; private set; }
    public ChooseOneItemLayout? secondPackage { get; private set; }
    public ChooseOneItemLayout? thirdPackage { get; private set; }
    public Text? txtPriceAllPackageButton { get; private set; }
    public Text? txtInfoAllPackageButton { get; private set; }
    public Text? txtTitle { get; private set; }
    public Image? imgBg { get; private set; }
    public OfferConfig? chooseOneConfig { get; private set; }
    public StoreItemConfig? allPackageItem { get; private set; }

    /// <summary>Looks up the active choose-one offer; the offer manager's unless a test or the gallery sets it.</summary>
    public static Action<Action<OfferConfig?>> FindOffer { get; set; } = done =>
    {
        if (OfferManager.instance is { } m) m.GetActiveOfferConfig(OfferType.ChooseOne, done);
        else done(null);
    };

    /// <summary>The offer's store items in its order; the gallery sets its samples.</summary>
    public static Func<OfferConfig, IReadOnlyList<StoreItemConfig>> Items { get; set; } = offer => offer.GetStoreItems();

    private ChooseOneItemLayout?[] PackagesInOrder => [firstPackage, secondPackage, thirdPackage];

    protected override IEnumerable<Button?> BuyButtons => PackagesInOrder.Select(p => p?.claimButton).Append(allPackageClaimButton);

    /// <summary>From the popup queue: its close lets the queue go on.</summary>
    public static void Open() => OpenFromQueue<ChooseOnePopup>(null);

    /// <summary>From the home tab's choose-one button.</summary>
    public static void OpenDirect() => OpenDirect<ChooseOnePopup>(null);

    public static void RegisterOpener() => PopupQueueOpeners.Register(PopupQueueType.ChooseOne, _ => Open());

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.GENERAL_CHOOSE_ONE, PanelSize, out var title);
        txtTitle = title;
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        var content = UiStyle.Element("Content", p, Vector2.Zero, PanelSize);
        goThis = content.gameObject;

        imgBg = ColorBand("OfferBg", content, new Vector2(0, 60), new Vector2(960, 1000));
        rtCloud1 = Cloud("Cloud1", imgBg.rectTransform, new Vector2(0, 440), 1f);
        rtCloud2 = Cloud("Cloud2", imgBg.rectTransform, new Vector2(0, 380), 0.8f);

        var timer = UiStyle.Panel("TimerBg", content, new Vector2(0, 548), new Vector2(460, 76), UiStyle.HeaderDark, 38);
        timer.raycastTarget = false;
        UiStyle.Picture("Clock", timer.rectTransform, GamePictures.PictureOr("clock", "gen:circle?s=96&c=#FFFFFF"), new Vector2(-190, 0),
            new Vector2(64, 64)).raycastTarget = false;
        txtTime = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(30, 0), new Vector2(360, 70), bold: true);

        var cells = new[] { ColorType.Yellow, ColorType.Purple, ColorType.Yellow };
        var packages = new ChooseOneItemLayout[Packages];
        for (var i = 0; i < Packages; i++) packages[i] = ChooseOneItemLayout.Create(content, new Vector2(-312 + i * 312, 130), cells[i]);
        (firstPackage, secondPackage, thirdPackage) = (packages[0], packages[1], packages[2]);

        txtInfoAllPackageButton = UiStyle.OutlinedLabel("BuyAllInfo", content, "", UiStyle.FontBody, UiStyle.HeaderDark, new Vector2(0, -345),
            new Vector2(900, 90));
        rtButton = UiStyle.Element("BuyAll", content, BuyAllRest, new Vector2(600, 160));
        allPackageClaimButton = UiStyle.Button("AllPackageClaimButton", rtButton, "", ColorType.Green, Vector2.Zero, new Vector2(600, 160),
            () => { if (allPackageItem is { } all) OnOfferGroupItemClick(all); });
        txtPriceAllPackageButton = UiStyle.LabelOf(allPackageClaimButton);
        goLoadingAnim = UiStyle.Panel("Loading", rtButton, Vector2.Zero, new Vector2(600, 160), new Color(0f, 0f, 0f, 0.35f), 50).gameObject;
        goLoadingAnim.SetActive(false);
    }

    /// <summary>A soft cloud of three white puffs.</summary>
    private static RectTransform Cloud(string name, Transform parent, Vector2 position, float scale)
    {
        var rt = UiStyle.Element(name, parent, position, new Vector2(260, 110));
        rt.localScale = new Vector3(scale);
        var puff = Engine.Assets.GeneratedSprites.Get("gen:circle?s=128&c=#FFFFFF");
        foreach (var (x, y, d) in new[] { (-70f, -10f, 90f), (0f, 10f, 120f), (75f, -12f, 84f) })
        {
            var img = UiStyle.Picture("Puff", rt, puff, new Vector2(x, y), new Vector2(d, d));
            img.raycastTarget = false;
            img.color = new Color(1f, 1f, 1f, 0.55f);
        }
        return rt;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (rtButton is { } frame)
        {
            Tweens.Kill(frame);
            frame.anchoredPosition = new Vector2(0, -517);
            frame.localScale = Vector3.Zero;
        }
        foreach (var package in PackagesInOrder)
            if (package?.rtThis is { } rt) rt.anchoredPosition = new Vector2(0, ChooseOneItemLayout.StartY);
        StartClouds();
        FindOffer(offer =>
        {
            if (!this || !IsPageDisplayed) return;
            Fill(offer);
        });
        Scheduler.NextFrame(() => Scheduler.EndOfFrame(() =>
        {
            if (this && IsPageDisplayed) PlayPackagesIn();
        }, gameObject), gameObject);
    }

    private void Fill(OfferConfig? offer)
    {
        chooseOneConfig = offer;
        var items = offer is null ? [] : Items(offer);
        // Every listed id must name a store item, and the popup needs the three packages and the buy-all one.
        // An offer bought up to its limit is not sold again, even from a popup queued before that purchase.
        if (offer is null || items.Count < Packages + 1 || (offer.storeItems?.Length ?? 0) < Packages + 1 || !offer.IsPurchaseEnabled())
        {
            if (offer is not null && offer.IsPurchaseEnabled()) Log.Error("ChooseOnePopup: offer " + offer.id + " lists fewer than four store items");
            // Closed once the show has finished, which may still be running when the offer comes straight back.
            Scheduler.NextFrame(() => { if (this && IsPageDisplayed) HideSelf(); }, gameObject);
            return;
        }
        SetBuyEnabled(true);
        var color = PopupColor(offer.background);
        PaintBand(imgBg, color);
        StartTimer(offer.GetEndTime());
        if (offer.GetEndTime() <= 0 && txtTime is not null) txtTime.text = string.Empty;
        var packages = PackagesInOrder;
        for (var i = 0; i < Packages; i++) packages[i]?.FillContent(items[i], OnOfferGroupItemClick);
        allPackageItem = items[Packages];
        if (txtPriceAllPackageButton is not null) txtPriceAllPackageButton.text = allPackageItem.price?.GetHardPriceString() ?? string.Empty;
        if (txtInfoAllPackageButton is not null)
            txtInfoAllPackageButton.text = ScriptLocalization.CHOOSE_ONE_BUY_ALL.Replace(LocalParam.PARAM, offer.discount.ToString(CultureInfo.InvariantCulture));
    }

    private void PlayPackagesIn()
    {
        var packages = PackagesInOrder;
        for (var i = 0; i < Packages; i++) packages[i]?.AnimateLayout(0.2f * i);
        if (rtButton is not { } frame) return;
        Tweens.DelayedCall(0.5f, () =>
        {
            if (!frame) return;
            frame.ScaleTo(1.2f, 0.3f).SetEase(TMEase.Type.SineOut).OnComplete(() => { if (frame) frame.ScaleTo(1f, 0.3f); });
            frame.AnchorMoveYTo(BuyAllRest.Y, 0.3f).SetEase(TMEase.Type.SineIn);
        }, target: frame);
    }

    /// <summary>Both clouds drift to and fro along x for as long as the popup shows.</summary>
    private void StartClouds()
    {
        Drift(rtCloud1, [(0f, 218f), (4f, 119f), (12f, 364f), (16f, 218f)]);
        Drift(rtCloud2, [(0f, 214f), (4f, 337f), (12f, 121f), (16f, 214f)]);
    }

    private static void Drift(RectTransform? cloud, (float t, float x)[] keys)
    {
        if (cloud is null) return;
        Tweens.Kill(cloud);
        var y = cloud.anchoredPosition.Y;
        // The keys are from the band's left edge.
        Tweens.Value(0f, keys[^1].t, keys[^1].t, t =>
        {
            if (!cloud) return;
            var k = 1;
            while (k < keys.Length - 1 && t > keys[k].t) k++;
            var (t0, x0) = keys[k - 1];
            var (t1, x1) = keys[k];
            var f = t1 > t0 ? Math.Clamp((t - t0) / (t1 - t0), 0f, 1f) : 1f;
            cloud.anchoredPosition = new Vector2(x0 + (x1 - x0) * f - 300f, y);
        }, target: cloud).SetLoops(-1);
    }

    /// <summary>Buys one package, or all of them (the last store item).</summary>
    public void OnOfferGroupItemClick(StoreItemConfig storeItem)
    {
        var offer = chooseOneConfig;
        BuyStoreItem(storeItem, () =>
        {
            if (offer is not null) Shell.MainScreen.MainMenuPanel.instance?.RefreshOfferButton(offer);
        }, () => HideSelf());
    }

    public void UpdateButtonEnabled(bool isEnabled) => SetBuyEnabled(isEnabled);

    public void UpdateLoadingEnabled(bool isEnabled) => goLoadingAnim?.SetActive(isEnabled);

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        if (rtCloud1 is { } c1) Tweens.Kill(c1);
        if (rtCloud2 is { } c2) Tweens.Kill(c2);
        if (rtButton is { } frame) Tweens.Kill(frame);
    }
}
