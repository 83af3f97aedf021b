using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Economy.Store;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy;

/// <summary>
/// Refills hearts: the hearts and the next heart's countdown, and four ways to more: a full refill for coins, one
/// heart for a rewarded ad, the team's banked lives, or (with an empty bank) asking the team. With full hearts it
/// says so and offers nothing; when the refill clock fills the hearts while it shows, it closes itself.
/// </summary>
public sealed class MoreLivesPopup : LevelFlowPopup
{
    private static readonly Vector2 PanelSize = new(900, 1260);
    private static readonly Vector2 FullSize = new(900, 900);

    /// <summary>The player's banked lives (the cloud client's list); tests set their own.</summary>
    public static Func<IList<LiveBank>> LiveBankList { get; set; } = DefaultLiveBanks;

    public Button? btnCoin { get; private set; }
    public Button? btnWatchAd { get; private set; }
    public Button? btnClose { get; private set; }
    public Button? btnClose2 { get; private set; }
    public Button? btnUseFreeLives { get; private set; }
    public Text? textRemainingTime { get; private set; }
    public Text? textHeartAmount { get; private set; }
    public Text? coinAmountText { get; private set; }
    public Text? liveBankCount { get; private set; }
    public Text? textFull { get; private set; }
    public GameObject? goWatchAdButton { get; private set; }
    public GameObject? goFreeLivesButton { get; private set; }
    public GameObject? goPopupHeader { get; private set; }
    public GameObject? goCurveTitle { get; private set; }
    public GameObject? goCloseButton { get; private set; }
    public GameObject? goOffers { get; private set; }
    public Image? imgBg { get; private set; }
    public Image? imgContentBg { get; private set; }
    public IList<LiveBank> liveBanks { get; private set; } = Array.Empty<LiveBank>();
    public bool isFullState { get; private set; }

    private Image? _heart;
    private int mElapsedTime;
    private Action? mCloseButtonAction;
    private Action? mHeartAddAction;

    private static User? Player => MainGameController.User;

    /// <summary>Over a running level (either mode's game screen shows).</summary>
    public static bool isInLevelPopup =>
        GamePage.instance is { IsPageDisplayed: true } || TileMatchGamePage.instance is { IsPageDisplayed: true };

    private static int HeartCost => UserServices.CurrentConfig()?.Costs?.GetInventoryItemCost(InventoryItemType.Heart) ?? 0;

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.MORE_LIVES_TITLE, PanelSize);
        imgBg = transform.Find("Dim")?.GetComponent<Image>();
        imgContentBg = p.Find("Inner")?.GetComponent<Image>();
        goPopupHeader = p.Find("Ribbon")?.gameObject;
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        goCloseButton = btnClose.gameObject;
        // Over a level the title stands alone above the content.
        var curve = UiStyle.OutlinedLabel("CurveTitle", p, ScriptLocalization.MORE_LIVES_TITLE, UiStyle.FontTitle + 14, UiStyle.HeaderDark,
            new Vector2(0, PanelSize.Y / 2 + 40), new Vector2(PanelSize.X - 60, 150));
        goCurveTitle = curve.gameObject;
        goCurveTitle.SetActive(false);

        var heart = _heart = Icon("Heart", p, GamePictures.Prefix + "heart", "#E8564A", new Vector2(0, 330), 300);
        textHeartAmount = UiStyle.OutlinedLabel("HeartAmount", heart.rectTransform, "", UiStyle.FontTitle + 30, Color.FromBytes(160, 44, 40),
            new Vector2(0, 10), new Vector2(200, 160));
        textRemainingTime = Row("RemainingTime", p, GamePictures.Prefix + "clock", "#6C4FD8", "", new Vector2(0, 120), 700);
        textFull = UiStyle.Label("FullText", p, ScriptLocalization.MORE_LIVES_FULL_DESC, UiStyle.FontBody, UiStyle.Ink,
            new Vector2(0, 90), new Vector2(720, 200), bold: true);

        var offers = UiStyle.Element("Offers", p, new Vector2(0, -250), new Vector2(PanelSize.X, 520));
        goOffers = offers.gameObject;
        btnCoin = UiStyle.Button("CoinButton", offers, ScriptLocalization.MORE_LIVES_REFILL, ColorType.Green, new Vector2(0, 170),
            new Vector2(700, 150), CoinButton);
        MoveLabel(btnCoin, -115, 380);
        var price = UiStyle.Element("Price", btnCoin.transform.Find("Face")!, new Vector2(215, 0), new Vector2(240, 110));
        Icon("Coin", price, GamePictures.Prefix + "coin", "#FFC53D", new Vector2(-65, 0), 80);
        coinAmountText = UiStyle.OutlinedLabel("CoinAmount", price, "", UiStyle.FontButton, UiStyle.ButtonColors(ColorType.Green).rim,
            new Vector2(45, 0), new Vector2(130, 100));
        coinAmountText.wrap = false;

        btnWatchAd = UiStyle.Button("WatchAdButton", offers, ScriptLocalization.GENERAL_WATCH_AD, ColorType.Purple, new Vector2(0, 0),
            new Vector2(700, 150), WatchAdButton);
        goWatchAdButton = btnWatchAd.gameObject;
        MoveLabel(btnWatchAd, -115, 380);
        var plusOne = UiStyle.Element("PlusOne", btnWatchAd.transform.Find("Face")!, new Vector2(215, 0), new Vector2(240, 110));
        Icon("Heart", plusOne, GamePictures.Prefix + "heart", "#E8564A", new Vector2(-65, 0), 80);
        UiStyle.OutlinedLabel("Amount", plusOne, "+1", UiStyle.FontButton, UiStyle.ButtonColors(ColorType.Purple).rim, new Vector2(45, 0),
            new Vector2(130, 100)).wrap = false;

        btnUseFreeLives = UiStyle.Button("UseFreeLivesButton", offers, ScriptLocalization.MORE_LIVE_POPUP_USE_FREE_LIVE, ColorType.Blue,
            new Vector2(0, -170), new Vector2(700, 150), UseFreeLives);
        goFreeLivesButton = btnUseFreeLives.gameObject;
        MoveLabel(btnUseFreeLives, -115, 380);
        var bank = UiStyle.Element("Bank", btnUseFreeLives.transform.Find("Face")!, new Vector2(215, 0), new Vector2(240, 110));
        Icon("Heart", bank, GamePictures.Prefix + "heart", "#E8564A", new Vector2(-65, 0), 80);
        liveBankCount = UiStyle.OutlinedLabel("LiveBankCount", bank, "", UiStyle.FontButton, UiStyle.ButtonColors(ColorType.Blue).rim,
            new Vector2(45, 0), new Vector2(130, 100));
        liveBankCount.wrap = false;

        btnClose2 = UiStyle.Button("CloseButton2", p, ScriptLocalization.GENERAL_OK, ColorType.Green, new Vector2(0, -PanelSize.Y / 2 + 120),
            new Vector2(420, 140), CloseButton);

        // The ad button shows only where the configuration offers it (decided once, at creation).
        goWatchAdButton.SetActive(UserServices.CurrentConfig()?.Ads?.moreLives?.IsAdButtonActive() ?? false);
    }

    private static void MoveLabel(Button button, float x, float width)
    {
        var label = (RectTransform)UiStyle.LabelOf(button).transform;
        label.anchoredPosition = new Vector2(x, 0);
        label.sizeDelta = new Vector2(width, label.sizeDelta.Y);
    }

    /// <summary>Stores the opener's actions: after a close without hearts, and after hearts were added.</summary>
    public void SetActions(Action? closeButtonAction, Action? heartAddAction)
    {
        mCloseButtonAction = closeButtonAction;
        mHeartAddAction = heartAddAction;
    }

    /// <summary>The look over a running level: the title alone above the content, no header ribbon, the bottom close button.</summary>
    public void InitializeInLevelLayout()
    {
        goCurveTitle?.SetActive(true);
        goPopupHeader?.SetActive(false);
        goCloseButton?.SetActive(false);
        btnClose2?.gameObject.SetActive(true);
        if (imgContentBg is not null) imgContentBg.enabled = false;
    }

    /// <summary>The look away from a level (the page is reused, so an earlier in-level look is undone).</summary>
    public void InitializeDefaultLayout()
    {
        goCurveTitle?.SetActive(false);
        goPopupHeader?.SetActive(true);
        goCloseButton?.SetActive(true);
        btnClose2?.gameObject.SetActive(false);
        if (imgContentBg is not null) imgContentBg.enabled = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Player?.SetHeartListener(InitHeartAmount);
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        Player?.onHeartChangedAction.RemoveListener(InitHeartAmount);
    }

    public override void Initialise()
    {
        base.Initialise();
        liveBanks = LiveBankList();
        UpdateLiveBankCountText();
        if (btnUseFreeLives is not null) btnUseFreeLives.gameObject.SetLockedRecursive(liveBanks.Count == 0);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        SetOfferButtons(true);
        if (coinAmountText is not null) coinAmountText.text = HeartCost.ToString(CultureInfo.InvariantCulture);
        mElapsedTime = DateUtils.GetEpocNowTimeInSeconds();
        isFullState = Player is { } u && u.IsHeartsFull();
        UpdateCountdown();
        InitHeartAmount();
        EventLogManager.Send(new EventLog(EventLogType.MoreLivesPopupShow));
    }

    protected override void Update()
    {
        if (!IsPageDisplayed || Player is not { } user) return;
        var now = DateUtils.GetEpocNowTimeInSeconds();
        if (now == mElapsedTime) return;
        mElapsedTime = now;
        UpdateCountdown();
        if (user.IsSingleHeartFilled()) InitHeartAmount();
        // Filled by the clock while it shows: nothing left to offer.
        if (!isFullState && user.IsHeartsFull()) HideSelf(null);
    }

    private void UpdateCountdown()
    {
        if (textRemainingTime is null || Player is not { } user) return;
        textRemainingTime.text = ScriptLocalization.MORE_LIVES_NEXT_LIVE_IN + " " +
            DateUtils.GetTimeDigitalString(user.GetRemainingTimeForNewHearts(), true);
    }

    /// <summary>The heart count, the bank count, the title and which state shows (offers or full).</summary>
    public void InitHeartAmount()
    {
        UpdateLiveBankCountText();
        var hearts = Player?.GetCurrentHearts() ?? 0;
        if (textHeartAmount is not null) textHeartAmount.text = hearts.ToString(CultureInfo.InvariantCulture);
        var title = isFullState ? ScriptLocalization.MORE_LIVES_FULL_TITLE
            : hearts == 0 ? ScriptLocalization.OUT_OF_LIVES_TITLE : ScriptLocalization.MORE_LIVES_TITLE;
        if (titleText is not null) titleText.text = title;
        if (goCurveTitle?.GetComponent<Text>() is { } curve) curve.text = title;
        Layout(isFullState ? FullSize : PanelSize);
        goOffers?.SetActive(!isFullState);
        textRemainingTime?.transform.parent?.gameObject.SetActive(!isFullState);
        textFull?.gameObject.SetActive(isFullState);
        if (!isInLevelPopup) btnClose2?.gameObject.SetActive(isFullState);
    }

    /// <summary>The frame for a state: the full state is shorter, with its heart, line and button moved up.</summary>
    private void Layout(Vector2 size)
    {
        ResizeFrame(size);
        if (goCloseButton is { } close) ((RectTransform)close.transform).anchoredPosition = new Vector2(size.X / 2 - 30, size.Y / 2 - 10);
        if (goCurveTitle is { } curve) ((RectTransform)curve.transform).anchoredPosition = new Vector2(0, size.Y / 2 + 40);
        if (btnClose2 is not null) ((RectTransform)btnClose2.transform).anchoredPosition = new Vector2(0, -size.Y / 2 + 120);
        if (_heart is not null) _heart.rectTransform.anchoredPosition = new Vector2(0, size.Y / 2 - 300);
        if (textFull is not null) ((RectTransform)textFull.transform).anchoredPosition = new Vector2(0, size.Y / 2 - 560);
    }

    /// <summary>How many hearts the free-lives button gives: the missing ones, or what the bank holds when that is less.</summary>
    public static string LiveBankCountText(int hearts, int bankCount)
    {
        var missing = User.MaxHeart - hearts;
        if (bankCount >= missing) return missing.ToString(CultureInfo.InvariantCulture);
        return bankCount == 0 ? "" : bankCount.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateLiveBankCountText()
    {
        if (liveBankCount is not null) liveBankCount.text = LiveBankCountText(Player?.GetCurrentHearts() ?? 0, liveBanks.Count);
    }

    private void SetOfferButtons(bool interactable)
    {
        if (btnCoin is not null) btnCoin.interactable = interactable;
        if (btnWatchAd is not null) btnWatchAd.interactable = interactable;
    }

    // ---------------------------------------------------------------- the four ways

    public void CoinButton()
    {
        if (Player is not { } user) return;
        SetOfferButtons(false);
        var price = HeartCost;
        if (user.coins >= price)
        {
            user.SpendCoin(price, SourceType.Convert, Source.Heart1Pack);
            EventLogManager.Send(new EventLog(EventLogType.RefillHeart) { Coin = -price, TransactionResult = TransactionResult.Success });
            AddLives(User.MaxHeart);
            return;
        }
        EventLogManager.Send(new EventLog(EventLogType.ShowInGameStore) { Location = LocationTypeNames.NameOf(LocationType.MoreLivesPopup) });
        EventLogManager.Send(new EventLog(EventLogType.RefillHeart) { Coin = -price, TransactionResult = TransactionResult.InsufficientCoin });
        SetOfferButtons(true);
        // The short store for the refill's price; this popup steps aside once the store is up.
        var close = mCloseButtonAction;
        var heartAdd = mHeartAddAction;
        ShortStorePopup.Open(price, () => AfterShortStore(close, heartAdd), () => HideSelf());
    }

    // The player closed the short store: a heart (or unlimited hearts) now runs the opener's heart action; still
    // none brings this popup back with the same opener actions.
    private static void AfterShortStore(Action? close, Action? heartAdd)
    {
        if (Player is { } user && (user.GetCurrentHearts() > 0 || user.IsUnlimitedHeartActive()))
        {
            UIController.HidePage(typeof(ShortStorePopup));
            heartAdd?.Invoke();
            return;
        }
        UIController.ShowPage<MoreLivesPopup>(p =>
        {
            p.SetActions(close, heartAdd);
            if (isInLevelPopup) p.InitializeInLevelLayout();
            else p.InitializeDefaultLayout();
        }, () => UIController.HidePage(typeof(ShortStorePopup)));
    }

    public void WatchAdButton()
    {
        SetOfferButtons(false);
        var granted = false;
        Scheduler.After(2f, () => { if (this) SetOfferButtons(true); }, this, realtime: true);
        AdManager.Instance.ShowRewardedAd((_, _) =>
        {
            if (granted) return;
            granted = true;
            if (this && IsPageDisplayed)
            {
                SetOfferButtons(true);
                AddLivesWatchAd();
                return;
            }
            // Closed meanwhile: the heart was watched for, so it is still given (once).
            Player?.AppendHeart(1, SourceType.RewardedAd, Source.Heart1Pack, false, true);
        }, _ =>
        {
            if (this && btnWatchAd is not null) btnWatchAd.interactable = true;
        }, LocationType.MoreLivesPopup);
    }

    public void AddLives(int count) => Grant(count, SourceType.Convert);

    public void AddLivesWatchAd() => Grant(1, SourceType.RewardedAd);

    private void Grant(int count, SourceType sourceType)
    {
        Player?.AppendHeart(count, sourceType, Source.Heart1Pack, false, true);
        var then = mHeartAddAction;
        HideSelf(then);
    }

    public void UseFreeLives()
    {
        var banks = LiveBankList();
        if (banks.Count > 0 && Player is { } user)
        {
            var missing = User.MaxHeart - user.GetCurrentHearts();
            var n = banks.Count;
            var take = n < missing && n < 6 ? n : missing;
            var taken = banks.Take(take).ToArray();
            for (var i = taken.Length - 1; i >= 0; i--) taken[i].RemoveLiveBank();
            EventLogManager.Send(new EventLog(EventLogType.LiveBankUse) { Heart = take });
            AddLives(take);
            return;
        }
        // An empty bank: over a level the player is only told; elsewhere asked whether to go and ask the team.
        if (isInLevelPopup)
        {
            Snackbar.Show(ScriptLocalization.CONFIRMATION_POPUP_ASK_LIVES, Snackbar.DURATION_SHORT);
            return;
        }
        Social.ConfirmationPopup.Open(Social.ConfirmationType.ASK_LIVES, AskTeamForLives, () => { if (this) HideSelf(); });
    }

    /// <summary>The ask-lives confirm: the question goes and the Teams tab comes, where the request is made.</summary>
    private static void AskTeamForLives()
    {
        UIController.GetPage<Social.ConfirmationPopup>()?.Hide();
        // A running queue (this popup reached through a queued one) would make the tab bar refuse the switch; paused, it
        // resumes when the home tab is selected again.
        if (PopupQueueManager.sInstance is { popupQueueState: PopupQueueState.ACTIVE } queue) queue.PauseQueue();
        Shell.MainScreen.TabBar.sInstance?.Switch((int)Shell.MainScreen.TabBarButtonType.Teams, null, null);
    }

    public void CloseButton()
    {
        var then = mCloseButtonAction;
        HideSelf(then);
    }

    // ---------------------------------------------------------------- openers

    /// <summary>Opens the popup with the opener's actions; over a level in its in-level look.</summary>
    public static void Open(Action? closeButtonAction, Action? heartAddAction) =>
        UIController.ShowPage<MoreLivesPopup>(p =>
        {
            p.SetActions(closeButtonAction, heartAddAction);
            if (isInLevelPopup) p.InitializeInLevelLayout();
            else p.InitializeDefaultLayout();
        });

    /// <summary>The hearts counter's tap: unlimited hearts are said in a toast; otherwise this popup (full or not).</summary>
    public static void OpenFromHeartsCounter()
    {
        if (Player is not { } user) return;
        if (user.IsUnlimitedHeartActive())
        {
            Snackbar.Show(ScriptLocalization.LIVE_BANK_UNLIMITED_LIVES, Snackbar.DURATION_NORMAL);
            return;
        }
        Open(null, null);
    }

    private static IList<LiveBank> DefaultLiveBanks() =>
        FirestoreManager.GetInstance()?.liveBanks ?? (IList<LiveBank>)Array.Empty<LiveBank>();

    /// <summary>The popup at 0 hearts with two banked lives (the host's --show MoreLivesPopup).</summary>
    public static void ShowGalleryDemo() => ShowGallery(0);

    /// <summary>The popup with full hearts (the host's --show MoreLivesPopupFull).</summary>
    public static void ShowFullGalleryDemo() => ShowGallery(User.MaxHeart);

    private static void ShowGallery(int hearts)
    {
        var user = LevelFlowGallery.SamplePlayer();
        user.hearts = hearts;
        user.lastHeartGainTime = UserServices.Now() - 600;
        var config = UserServices.CurrentConfig();
        if (config is not null)
        {
            config.Costs ??= new Data.Config.CostsConfig();
            if (config.Costs.heartCost == 0) config.Costs.heartCost = 300;
            config.Ads ??= new Data.Config.AdsConfig();
            config.Ads.moreLives = new Data.Config.MoreLivesRewardedAdConfig { isActive = true };
        }
        var banks = new List<LiveBank> { new() { id = "a" }, new() { id = "b" } };
        LiveBankList = () => banks;
        Open(null, null);
    }
}
