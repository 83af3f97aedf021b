using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// Sells the store layout's no-ads item: no more interstitial ads, and its bonus coins. Not tied to a timed offer;
/// opened without the item it shows no price and cannot buy.
/// </summary>
public sealed class NoAdsOfferPopup : OfferPopup
{
    private static readonly Vector2 PanelSize = new(920, 1200);

    public Button? continueButton { get; private set; }
    public Button? claimButton { get; private set; }
    public Text? txtPriceButton { get; private set; }
    public Text? txtCoinRewardCount { get; private set; }
    public Text? txtDesc { get; private set; }
    public StoreItemConfig? storeItemConfig { get; private set; }

    /// <summary>The no-ads item of the store layout in use; tests and the gallery set their own.</summary>
    public static Func<StoreItemConfig?> NoAdsItem { get; set; } = () => UserServices.CurrentConfig()?.GetValidStoreConfig()?.GetNoAdsStoreItem();

    protected override IEnumerable<Button?> BuyButtons => [claimButton];

    /// <summary>From the popup queue: its close lets the queue go on (the offer argument is not used).</summary>
    public static void Open(object? offerConfig) => OpenFromQueue<NoAdsOfferPopup>(null);

    public static void RegisterOpener() => PopupQueueOpeners.Register(PopupQueueType.NoAdsOffer, item => Open(item.data));

    /// <summary>From the home tab's no-ads button.</summary>
    public static void OpenDirect() => OpenDirect<NoAdsOfferPopup>(null);

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.NO_ADS_OFFER_TITLE, PanelSize, out _);
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        var content = UiStyle.Element("Content", p, Vector2.Zero, PanelSize);
        goThis = content.gameObject;

        var band = ColorBand("OfferBg", content, new Vector2(0, 190), new Vector2(800, 500));
        PaintBand(band, ColorType.Blue);
        var picture = UiStyle.Picture("NoAds", band.rectTransform, GamePictures.ForItem(InventoryItemType.NoAds), new Vector2(-170, 20), new Vector2(300, 300));
        picture.raycastTarget = false;
        var coin = UiStyle.Picture("Coin", band.rectTransform, GamePictures.PictureOr("coin", "gen:circle?s=128&c=#FFC53D"), new Vector2(110, 20),
            new Vector2(130, 130));
        coin.raycastTarget = false;
        txtCoinRewardCount = UiStyle.OutlinedLabel("CoinCount", band.rectTransform, "", UiStyle.FontTitle, UiStyle.Ink, new Vector2(270, 20),
            new Vector2(220, 100));
        txtCoinRewardCount.wrap = false;

        txtDesc = UiStyle.Label("Description", content, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -160), new Vector2(800, 170), bold: true);
        UiStyle.KeepClearOfTutorials(txtDesc.rectTransform);

        claimButton = UiStyle.Button("ClaimButton", content, "", ColorType.Green, new Vector2(0, -340), new Vector2(520, 150), ClaimButton);
        txtPriceButton = UiStyle.LabelOf(claimButton);
        goLoadingAnim = UiStyle.Panel("Loading", claimButton.transform, Vector2.Zero, new Vector2(520, 150), new Color(0f, 0f, 0f, 0.35f), 50).gameObject;
        goLoadingAnim.SetActive(false);
        continueButton = UiStyle.Button("ContinueButton", content, ScriptLocalization.NO_ADS_POPUP_CONTINUE, ColorType.Red, new Vector2(0, -490),
            new Vector2(520, 110), CloseButton);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        storeItemConfig = NoAdsItem();
        if (txtPriceButton is not null) txtPriceButton.text = storeItemConfig?.price?.GetHardPriceString() ?? string.Empty;
        var coins = storeItemConfig?.rewardItems?.FirstOrDefault(r => r is not null && r.type == ItemType.Token);
        var amount = coins?.GetAmountString() ?? string.Empty;
        if (txtCoinRewardCount is not null) txtCoinRewardCount.text = amount;
        if (txtDesc is not null) txtDesc.text = ScriptLocalization.NO_ADS_OFFER_DESC_1.Replace(LocalParam.PARAM, amount).Replace("  ", " ");
        if (storeItemConfig is null) SetBuyEnabled(false);
    }

    public void ClaimButton() => BuyStoreItem(storeItemConfig, null, () => HideSelf());
}
