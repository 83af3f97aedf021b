using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Social;

/// <summary>
/// The Lives tab: the lives waiting in the bank ("{0}/10", the limit at which life requests are refused), one row each
/// with Use, which turns it into a heart that flies into the heart counter sliding in at the top. A player who may join
/// a team but has none sees the way to the Teams tab first.
/// </summary>
public sealed class LivesBankPanel : UIPanel
{
    public const float RowHeight = 210f;
    public const float JoinTeamHeight = 700f;
    public const float HeartLayoutShownY = -80f;
    public const float HeartLayoutHiddenY = 87f;

    private static LivesBankPanel? _instance;
    public static LivesBankPanel? instance => _instance is { } p && p ? p : null;

    public Text? txtFreeLives { get; private set; }
    public Text? txtDesc { get; private set; }
    public Text? txtHeart { get; private set; }
    public RectTransform? rtHeartLayout { get; private set; }
    public GameObject? goFreeLivesText { get; private set; }
    public TeamList? scroller { get; private set; }
    /// <summary>The banked lives shown, as the cloud client held them at the last reload.</summary>
    public List<LiveBank> liveBanks { get; private set; } = new();
    public List<LivesBankItemLayout> rows { get; } = new();
    public LivesBankJoinTeamLayout? joinTeamLayout { get; private set; }

    private Image? _imgHeart;
    private ScheduledStep? _heartUp;
    private FirestoreManager? _subscribed;

    static LivesBankPanel()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (_subscribed is not null) _subscribed.LiveBanksChanged -= ReloadPanelData;
    }

    private static User? Me => FirestoreManager.GetInstance()?.host.CurrentUser;

    /// <summary>At the Teams tab's level and in no team: the join cell comes first.</summary>
    public bool IsJoinTeamAvailable => Me is { } me && me.level >= TeamsPanel.OpeningLevel && !me.IsTeamMember();

    public void Build()
    {
        var root = (RectTransform)transform;
        var title = UiStyle.Element("Title", root, Vector2.Zero, new Vector2(700, 130));
        title.anchorMin = title.anchorMax = new Vector2(0.5f, 1f);
        title.anchoredPosition = new Vector2(0, -90);
        var ribbon = UiStyle.Panel("Ribbon", title, Vector2.Zero, new Vector2(700, 120), UiStyle.Header, 60);
        ribbon.raycastTarget = false;
        UiStyle.OutlinedLabel("Text", ribbon.rectTransform, ScriptLocalization.LIVES_BANK_TITLE, UiStyle.FontTitle, UiStyle.HeaderDark, Vector2.Zero, new Vector2(640, 110));

        // The bank's own card: its heart, and how many lives wait (or that none do).
        var head = UiStyle.Panel("BankCard", root, Vector2.Zero, new Vector2(1000, 280), UiStyle.Paper);
        head.rectTransform.anchorMin = head.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        head.rectTransform.anchoredPosition = new Vector2(0, -330);
        UiStyle.Picture("Heart", head.rectTransform, GamePictures.PictureOr("heart", "gen:heart?s=160&c=#E0405A"), new Vector2(-360, 0), new Vector2(190, 190))
            .raycastTarget = false;
        var free = UiStyle.Element("FreeLives", head.rectTransform, new Vector2(110, 0), new Vector2(700, 200));
        goFreeLivesText = free.gameObject;
        txtFreeLives = UiStyle.OutlinedLabel("Text", free, "", UiStyle.FontTitle, Color.FromBytes(150, 30, 50), Vector2.Zero, new Vector2(700, 150));
        txtDesc = UiStyle.Label("Desc", head.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(110, 0), new Vector2(700, 200), bold: true);

        var area = UiStyle.Stretched("List", root);
        area.offsetMin = new Vector2(40, 40);
        area.offsetMax = new Vector2(-40, -500);
        scroller = TeamList.Create(area);
        BuildHeartLayout(root);
    }

    /// <summary>The player's heart counter: out of sight above the tab until a life is used.</summary>
    private void BuildHeartLayout(RectTransform root)
    {
        var pill = UiStyle.Panel("HeartLayout", root, Vector2.Zero, new Vector2(300, 96), Shell.MainScreen.HomeArt.HeaderPill, 48);
        pill.raycastTarget = false;
        rtHeartLayout = pill.rectTransform;
        rtHeartLayout.anchorMin = rtHeartLayout.anchorMax = new Vector2(0.5f, 1f);
        rtHeartLayout.anchoredPosition = new Vector2(330, HeartLayoutHiddenY);
        _imgHeart = Shell.MainScreen.HomeArt.Icon("Heart", rtHeartLayout, "Pictures/heart", new Vector2(-110, 2), 110);
        txtHeart = UiStyle.Label("Amount", rtHeartLayout, "0", UiStyle.FontBody, Color.white, new Vector2(40, 0), new Vector2(190, 80), bold: true);
        txtHeart.wrap = false;
    }

    public override void Initialise()
    {
        base.Initialise();
        if (FirestoreManager.GetInstance() is { } cloud && !ReferenceEquals(cloud, _subscribed))
        {
            if (_subscribed is not null) _subscribed.LiveBanksChanged -= ReloadPanelData;
            _subscribed = cloud;
            // A life arriving while the tab shows appears at once.
            cloud.LiveBanksChanged += ReloadPanelData;
        }
    }

    /// <summary>Refreshes the bank's card and the list from the cloud client's banked lives.</summary>
    public override void ReloadPanelData()
    {
        base.ReloadPanelData();
        Initialise();
        liveBanks = FirestoreManager.GetInstance()?.LiveBanksCopy() ?? new List<LiveBank>();
        var empty = liveBanks.Count == 0;
        if (txtDesc is not null) txtDesc.text = empty ? ScriptLocalization.LIVES_BANK_NO_LIVE : "";
        if (txtFreeLives is not null)
            txtFreeLives.text = empty ? "" : ScriptLocalization.LIVES_BANK_FREE_LIVES.Replace(LocalParam.PARAM, CountText(liveBanks.Count));
        goFreeLivesText?.SetActive(!empty);
        ReloadList();
    }

    /// <summary>The bank's count out of its limit.</summary>
    public static string CountText(int count) => string.Format(CultureInfo.InvariantCulture, "{0}/10", count);

    private void ReloadList()
    {
        rows.Clear();
        joinTeamLayout = null;
        if (scroller is null) return;
        scroller.Clear();
        if (IsJoinTeamAvailable) joinTeamLayout = LivesBankJoinTeamLayout.Create(scroller.Add("JoinTeam", JoinTeamHeight));
        foreach (var life in liveBanks)
        {
            var row = LivesBankItemLayout.Create(scroller.Add("Life", RowHeight), this);
            row.FillContent(life);
            rows.Add(row);
        }
        Log.Info("Lives tab shows " + liveBanks.Count + " banked lives");
    }

    /// <summary>
    /// Turns a banked life into a heart: refused with a toast while unlimited hearts run or the hearts are full (the
    /// life stays); otherwise a heart flies from <paramref name="from"/> into the sliding counter, which counts it on landing.
    /// </summary>
    public void UseLiveBank(LiveBank life, RectTransform? from)
    {
        if (Me is not { } me) return;
        if (me.IsUnlimitedHeartActive())
        {
            Snackbar.Show(ScriptLocalization.LIVE_BANK_UNLIMITED_LIVES, Snackbar.DURATION_SHORT);
            return;
        }
        if (me.IsHeartsFull())
        {
            Snackbar.Show(ScriptLocalization.LIVS_BANK_FULL_SNACKBAR, Snackbar.DURATION_SHORT);
            return;
        }
        // Where the heart starts: taken now, as the reload below rebuilds the rows.
        var source = from is not null && from ? Economy.HeaderAnimationPath.CanvasCentre(from) : (Vector2?)null;
        var hearts = me.GetCurrentHearts();
        AnimateHeartLayout();
        me.isUpdateUIEnabled = false;
        me.AppendHeart(1, SourceType.Gameplay, Source.LiveBank, false, true);
        FlyHeart(source, () =>
        {
            if (txtHeart is not null) txtHeart.text = (hearts + 1).ToString(CultureInfo.InvariantCulture);
        });
        life.RemoveLiveBank();
        ReloadPanelData();
        EventLogManager.Send(new EventLog(EventLogType.LiveBankUse) { Heart = 1 });
    }

    private void FlyHeart(Vector2? source, Action landed)
    {
        var fly = Economy.HeaderAnimationManager.Instance;
        fly.liveBankHeartTarget = _imgHeart?.rectTransform;
        var path = new Economy.HeaderAnimationPath(Data.Config.HeaderAnimationTargetType.LiveBankHeart, _imgHeart?.rectTransform, 1, null, null)
        {
            sourceSizeDelta = new Vector2(116, 116),
        };
        if (source is { } at) path.sourcePosition = new Vector3(at, 0f);
        fly.Animate(path, 0, landed);
    }

    /// <summary>The heart counter slides in with the player's hearts and slides out 2.5 s after the last call.</summary>
    public void AnimateHeartLayout()
    {
        if (rtHeartLayout is null) return;
        if (Me is { isUpdateUIEnabled: true } me && txtHeart is not null) txtHeart.text = me.GetCurrentHearts().ToString(CultureInfo.InvariantCulture);
        Tweens.Kill(rtHeartLayout);
        rtHeartLayout.AnchorMoveYTo(HeartLayoutShownY, 0.5f);
        _heartUp?.Cancel();
        _heartUp = Scheduler.After(2.5f, AnimateHeartLayoutUp, this);
    }

    public void AnimateHeartLayoutUp()
    {
        _heartUp = null;
        if (rtHeartLayout is null) return;
        rtHeartLayout.AnchorMoveYTo(HeartLayoutHiddenY, 0.5f);
        if (Me is { } me)
        {
            me.isUpdateUIEnabled = true;
            me.onHeartChangedAction.Invoke();
        }
    }
}
