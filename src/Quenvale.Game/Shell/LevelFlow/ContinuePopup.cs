using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.Services;

using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>
/// Base of the last offer before a level is lost: continue for coins (free the very first time in a player's
/// life), for rewarded ads when one is available, or decline and walk the lose carousel to the failed level.
/// </summary>
public abstract class ContinuePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(900, 1320);

    public Button? btnCoin { get; private set; }
    public Button? btnClose { get; private set; }
    public Button? btnWatchAd { get; private set; }
    public Text? txtCoinAmount { get; private set; }
    public Text? txtAdCount { get; private set; }
    public Text? txtMagnetCount { get; private set; }
    public Text? txtOffer { get; private set; }
    public LoseCarousel carousel { get; } = new();

    /// <summary>Rewarded ads completed in this popup instance.</summary>
    public int mWatchedAdCount { get; private set; }

    /// <summary>The decline has reached its end: the failed level is on its way (taps after this do nothing).</summary>
    public bool isDeclined { get; private set; }

    /// <summary>The offer was taken (coins, free or ads).</summary>
    public bool isContinued { get; private set; }

    private GameObject? _price;
    private GameObject? _free;
    private GameObject? _magnet;
    private bool _adPending;

    protected abstract LoseCarousel.Kind Kind { get; }
    protected abstract string Title { get; }
    protected abstract LocationType Location { get; }
    protected abstract EventLogType PlayOnEvent { get; }
    protected abstract EventLogType CloseEvent { get; }
    protected abstract Source CoinSource { get; }

    /// <summary>This popup's number within the level (1 for the first offer).</summary>
    public abstract int Attempt { get; }

    /// <summary>The coin price of this attempt.</summary>
    public abstract int Price { get; }

    /// <summary>The free first continue of this kind was already had.</summary>
    protected abstract bool FirstShown { get; set; }

    protected abstract RewardedAdConfig? AdRule { get; }

    /// <summary>Magnets a paid continue adds (Match3d from the second attempt).</summary>
    public virtual int MagnetBonus => 0;

    protected abstract string OfferText { get; }

    /// <summary>The tutorial that points at the free continue the first time this offer is made.</summary>
    protected abstract Tutorials.TutorialType FirstTimeTutorial { get; }

    /// <summary>Continues the level after the offer was taken.</summary>
    protected abstract void PlayOn(bool isWatchAd);

    protected override void BuildLayout()
    {
        var p = Frame(Title, PanelSize);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        txtOffer = UiStyle.KeepClearOfTutorials(
            UiStyle.Label("Offer", p, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 430), new Vector2(780, 150), bold: true));
        btnCoin = UiStyle.Button("CoinButton", p, ScriptLocalization.GENERAL_PLAY_ON, ColorType.Green, new Vector2(0, -300),
            new Vector2(620, 170), CoinButton);
        var label = UiStyle.LabelOf(btnCoin);
        label.rectTransform!.anchoredPosition = new Vector2(-110, 0);
        label.rectTransform.sizeDelta = new Vector2(340, 120);
        var face = label.transform.parent!;
        var price = UiStyle.Element("Price", face, new Vector2(170, 0), new Vector2(240, 120));
        Icon("Coin", price, "Pictures/coin", "#FFC53D", new Vector2(-70, 0), 84);
        txtCoinAmount = UiStyle.OutlinedLabel("Amount", price, "", UiStyle.FontButton, UiStyle.ButtonColors(ColorType.Green).rim,
            new Vector2(40, 0), new Vector2(150, 100));
        _price = price.gameObject;
        _free = UiStyle.OutlinedLabel("Free", face, ScriptLocalization.GENERAL_FREE, UiStyle.FontButton, UiStyle.ButtonColors(ColorType.Green).rim,
            new Vector2(170, 0), new Vector2(240, 110)).gameObject;
        var magnet = UiStyle.Panel("MagnetBonus", p, new Vector2(0, -170), new Vector2(300, 80), Color.white, UiStyle.RadiusSmall);
        magnet.raycastTarget = false;
        Icon("Magnet", magnet.rectTransform, "Pictures/magnet", "#E8564A", new Vector2(-90, 0), 60);
        txtMagnetCount = UiStyle.Label("Count", magnet.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(40, 0),
            new Vector2(180, 70), bold: true);
        _magnet = magnet.gameObject;
        btnWatchAd = UiStyle.Button("WatchAdButton", p, ScriptLocalization.GENERAL_WATCH_AD, ColorType.Purple, new Vector2(0, -490), new Vector2(620, 140), WatchAdButton);
        txtAdCount = UiStyle.Label("AdCount", btnWatchAd.transform, "", UiStyle.FontSmall, Color.white, new Vector2(250, 40),
            new Vector2(110, 50), bold: true);
    }

    public override void Initialise()
    {
        base.Initialise();
        // Reopened while still shown: the offer in progress stays as it is.
        if (IsPageDisplayed) return;
        isDeclined = false;
        isContinued = false;
        mWatchedAdCount = 0;
        _adPending = false;
        LevelFlowLevel.Stop();
        UIController.CloseAllPopups(GetType());
        carousel.Build(panel!, new Vector2(0, 120), Kind);
        var first = FirstShown;
        SetActive(_price?.transform, first);
        SetActive(_free?.transform, !first);
        var adActive = IsAdButtonShown(first, AdRule);
        SetActive(btnWatchAd, adActive);
        if (btnWatchAd is not null) btnWatchAd.interactable = adActive;
        if (btnCoin is not null) btnCoin.interactable = true;
        if (btnClose is not null) btnClose.interactable = true;
        var bonus = MagnetBonus;
        SetActive(_magnet?.transform, bonus > 0 && first);
        if (txtMagnetCount is not null) txtMagnetCount.text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
        if (txtCoinAmount is not null) txtCoinAmount.text = Price.ToString(CultureInfo.InvariantCulture);
        if (txtOffer is not null) txtOffer.text = OfferText;
        UpdateAdCount();
        if (!first) StartFirstTimeTutorial();
    }

    /// <summary>The first offer of its kind is free: its tutorial points at the continue button, whose click passes it.</summary>
    private void StartFirstTimeTutorial()
    {
        MainGameController.StopTutorial();
        if (btnCoin is not { } coin) return;
        var stage = Tutorials.TutorialExtensions.GetTutorialByName(FirstTimeTutorial)?.stages.FirstOrDefault();
        if (stage is null) return;
        stage.trigger.SetButtonTrigger(coin);
        var target = (RectTransform)coin.transform;
        foreach (var arrow in stage.arrowModules.Take(1)) arrow.PointAt(target);
        foreach (var popup in stage.popupModules.Take(1)) popup.PointAt(target);
        MainGameController.StartTutorial(FirstTimeTutorial.ToString());
    }

    public override void PlayHideAnimation(Action? callback)
    {
        MainGameController.StopTutorial();
        base.PlayHideAnimation(callback);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        Foundation.Audio.AudioManager.Play(Foundation.Audio.AudioManager.Sounds.levelFailed);
    }

    /// <summary>The ad button: the first-time offer was had, the rule holds for this player, and an ad can be shown now.</summary>
    public static bool IsAdButtonShown(bool firstShown, RewardedAdConfig? rule) =>
        firstShown && rule is not null && rule.IsAdButtonActive() && App.instance?.ads is { IsRewardedAdAvailable: true };

    /// <summary>Ads this attempt needs (0 when no rule entry holds).</summary>
    public int AdsRequired => AdRule?.GetValidCount()?.GetRewardedAdCount(Attempt) ?? 0;

    public void UpdateAdCount()
    {
        if (txtAdCount is not null) txtAdCount.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", mWatchedAdCount, AdsRequired);
    }

    /// <summary>Continue with coins, or free the first time ever.</summary>
    public void CoinButton()
    {
        if (isDeclined || isContinued) return;
        var user = MainGameController.User;
        if (user is null) return;
        if (!FirstShown)
        {
            FirstShown = true;
            user.isDataChanged = true;
            user.Save(true, false);
            Continue(false);
            return;
        }
        var price = Price;
        if (user.coins < price)
        {
            var log = new EventLog(EventLogType.ShowInGameStore) { Location = GetType().Name };
            EventLogManager.Send(log);
            Economy.Store.ShortStorePopup.Open(price);
            return;
        }
        user.SpendCoin(price, SourceType.Convert, CoinSource);
        EventLogManager.Send(new EventLog(PlayOnEvent) { Coin = -price });
        Continue(false);
    }

    /// <summary>Continue with rewarded ads: only where the ad service reports one (never pretended).</summary>
    public void WatchAdButton()
    {
        if (isDeclined || isContinued || _adPending) return;
        SetButtons(false);
        _adPending = true;
        Scheduler.After(2f, () => { if (this && !isContinued && !isDeclined) SetButtons(true); }, this, realtime: true);
        MainGameController.ShowRewardedAd(Location, watched =>
        {
            _adPending = false;
            if (!this || isContinued || isDeclined) return;
            if (!watched)
            {
                SetButtons(true);
                return;
            }
            mWatchedAdCount++;
            UpdateAdCount();
            if (mWatchedAdCount < AdsRequired) SetButtons(true);
            else Continue(true);
        });
    }

    /// <summary>Decline: the next card, and from the last card the failed level (once).</summary>
    public void CloseButton()
    {
        if (isDeclined || isContinued) return;
        if (DeclineWithoutCarousel()) return;
        if (carousel.Next()) return;
        isDeclined = true;
        SetButtons(false);
        if (btnClose is not null) btnClose.interactable = false;
        Config.ShowInterstitialAndRunActionForLevelEnd(ShowLevelFailedPopup, Location);
        EventLogManager.Send(new EventLog(CloseEvent) { Heart = -1 });
    }

    /// <summary>A decline that skips the carousel (calendar levels); true when handled.</summary>
    protected virtual bool DeclineWithoutCarousel() => false;

    public void ShowLevelFailedPopup() => CloseThen(() => UIController.ShowPage<LevelFailedPopup>());

    protected void MarkDeclined() => isDeclined = true;

    private void Continue(bool isWatchAd)
    {
        isContinued = true;
        SetButtons(false);
        PlayOn(isWatchAd);
    }

    private void SetButtons(bool interactable)
    {
        if (btnCoin is not null) btnCoin.interactable = interactable;
        if (btnWatchAd is not null) btnWatchAd.interactable = interactable && btnWatchAd.gameObject.activeSelf;
    }
}
