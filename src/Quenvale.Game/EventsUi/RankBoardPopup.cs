using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The board of a ranked group event (bullseye, star champion). While the window runs: the event's art, what it asks,
/// the time left and the group's rows best first with the player's row marked and each place's gift box; a player
/// without a group joins one on opening. Once the result is due: the group's final standings, the player's place with
/// its gift box, and the claim, which opens the gift (once) and leaves the group.
/// </summary>
public abstract class RankBoardPopup<TGroup, TUser> : LevelFlowPopup where TGroup : RankGroup<TUser> where TUser : RankUser
{
    public static readonly Vector2 BasePanelSize = new(920, 1380);
    public const int Rows = 5;
    public const float RowHeight = 112f;

    public Text? txtTime { get; private set; }
    public Text? txtDesc { get; private set; }
    public Text? txtOrder { get; private set; }
    public Text? txtLoading { get; private set; }
    public Button? btnClaim { get; private set; }
    public GameObject? goTimer { get; private set; }
    public GameObject? goFinishedText { get; private set; }
    public GameObject? goRewards { get; private set; }
    public GameObject? goClaimButton { get; private set; }
    public Image? imgReward { get; private set; }

    /// <summary>The group shown (none until one is loaded), the reward of the player's place on the finished board.</summary>
    public TGroup? mGroup { get; private set; }
    public EventReward? mReward { get; private set; }
    public bool isRewardAvailable { get; private set; }
    public bool isClaimed { get; private set; }
    public int order { get; private set; }

    private Image? _imgRewardLid;
    private RectTransform? _board;
    private RectTransform? _rewardRow;
    private float _elapsed;

    // ---- What each event supplies ----

    protected abstract string Title { get; }
    protected abstract string Description(bool finished);
    protected abstract string NeedConnectionText { get; }
    protected abstract RankGroupEventConfig? Section { get; }
    protected abstract bool ControllerRewardAvailable();
    protected abstract bool HasGroup { get; }
    protected abstract string? GroupId { get; }
    protected abstract TGroup? LoadedGroup { get; }
    protected abstract int EndTime { get; }
    /// <summary>A showcase board of sample rows: nothing is asked of the cloud and the claim grants nothing.</summary>
    protected abstract bool IsDemo { get; }
    protected abstract void Join(Action done);
    protected abstract void ReadMembers(TGroup group, Action done);
    protected abstract void ReadCurrent(string groupId, Action done);
    protected abstract void ReadFinished(string groupId, Action<TGroup?> done);
    /// <summary>Leaves the group after a claim.</summary>
    protected abstract void ExitGroup();
    /// <summary>Whether a claim earns the rank reward (star champion: only with stars counted).</summary>
    protected virtual bool EarnsReward => true;
    protected abstract Source RewardSource { get; }
    /// <summary>The event's art at the top of the board.</summary>
    protected abstract void BuildArt(RectTransform panel, Vector2 at);
    /// <summary>The small mark beside each score.</summary>
    protected abstract void ScoreMark(RectTransform row, Vector2 at);
    /// <summary>Room under the timer for an event's own strip (the bullseye streak), centred at <paramref name="at"/>.</summary>
    protected virtual float ExtraHeight => 0f;
    protected virtual void BuildExtra(RectTransform panel, Vector2 at) { }
    protected virtual void ShowExtra(bool running) { }

    protected override void BuildLayout()
    {
        var size = BasePanelSize + new Vector2(0, ExtraHeight);
        var p = Frame(Title, size);
        UiStyle.CloseButton(p, size, CloseButton);
        var top = size.Y / 2;
        BuildArt(p, new Vector2(0, top - 250));
        txtDesc = UiStyle.Label("Desc", p, Description(false), UiStyle.FontBody, UiStyle.Ink, new Vector2(0, top - 400), new Vector2(800, 110));
        var timer = UiStyle.Panel("Timer", p, new Vector2(0, top - 500), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        goTimer = timer.gameObject;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTime = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);
        goFinishedText = UiStyle.Label("Finished", p, ScriptLocalization.GENERAL_FINISHED, UiStyle.FontBody, UiStyle.Header, new Vector2(0, top - 500),
            new Vector2(600, 70), bold: true).gameObject;
        if (ExtraHeight > 0) BuildExtra(p, new Vector2(0, top - 570 - ExtraHeight / 2));
        // The board stands on the reward row (the player's place's rewards, or the finished board's claim) with a gap,
        // so neither covers the last row.
        _board = UiStyle.Element("Board", p, new Vector2(0, -top + 215 + 20 + Rows * RowHeight / 2), new Vector2(800, Rows * RowHeight));
        txtLoading = UiStyle.Label("Loading", _board, ScriptLocalization.GENERAL_LOADING, UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(600, 90));
        _rewardRow = UiStyle.Element("Reward", p, new Vector2(0, -top + 135), new Vector2(800, 160));
        goRewards = UiStyle.Element("MyReward", p, new Vector2(-200, -top + 130), new Vector2(360, 160)).gameObject;
        var mine = (RectTransform)goRewards.transform;
        imgReward = UiStyle.Picture("Gift", mine, EventButton.Sprite(GamePictures.GiftBottomPrefix + "brown"), new Vector2(-90, 0), new Vector2(124, 124));
        imgReward.raycastTarget = false;
        _imgRewardLid = UiStyle.Picture("Lid", imgReward.rectTransform, EventButton.Sprite(GamePictures.GiftTopPrefix + "brown"), Vector2.Zero, new Vector2(124, 124));
        _imgRewardLid.raycastTarget = false;
        txtOrder = UiStyle.Label("Order", mine, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(90, 0), new Vector2(200, 100), bold: true);
        btnClaim = UiStyle.Button("Claim", p, ScriptLocalization.GENERAL_CLAIM, ColorType.Green, new Vector2(190, -top + 130), new Vector2(360, 120), ClaimReward);
        goClaimButton = btnClaim.gameObject;
    }

    public override void Initialise()
    {
        base.Initialise();
        isRewardAvailable = !IsDemo && ControllerRewardAvailable() || IsDemo && isDemoFinished;
        isClaimed = false;
        mReward = null;
        mGroup = null;
        order = 0;
        if (btnClaim is not null) btnClaim.interactable = true;
        Init(fetchData: true);
    }

    /// <summary>The finished group the board reads instead of the cloud's (tests).</summary>
    internal static Action<string, Action<TGroup?>>? FinishedForTests { get; set; }

    /// <summary>A showcase section: switched on, two days and five hours left, and <paramref name="bands"/> when it has none.</summary>
    protected static void DemoWindow(RankGroupEventConfig section, Func<List<EventReward>> bands)
    {
        var now = DateUtils.GetEpocNowTimeInSeconds();
        section.isActive = true;
        section.controlType = ControlType.Custom;
        section.startTime = now - 3600;
        section.endTime = now + 2 * 86_400 + 5 * 3600;
        if (section.rankRewards is not { Count: > 0 }) section.rankRewards = bands();
    }

    /// <summary>The names of a showcase board.</summary>
    protected static string[] DemoNames() => Social.SampleData.Nicknames().Concat(new[] { "Mila", "Jonas", "Aria", "Noor", "Ezra" }).ToArray();

    /// <summary>Whether the showcase opens on its finished board (the host's --show).</summary>
    protected static bool isDemoFinished;

    public void CloseButton() => HideSelf(onHide);

    /// <summary>Fills the popup; with <paramref name="fetchData"/> a loaded group's members are read again first.</summary>
    public void Init(bool fetchData)
    {
        if (!this) return;
        if (!IsDemo && !UserServicesOnline())
        {
            Snackbar.Show(NeedConnectionText, 3f);
            HideSelf(onHide);
            return;
        }
        goTimer?.SetActive(!isRewardAvailable);
        ShowExtra(!isRewardAvailable);
        goFinishedText?.SetActive(isRewardAvailable);
        goClaimButton?.SetActive(isRewardAvailable);
        goRewards?.SetActive(isRewardAvailable);
        _rewardRow?.gameObject.SetActive(!isRewardAvailable);
        if (txtDesc is not null) txtDesc.text = Description(isRewardAvailable);
        UpdateTimer();
        if (IsDemo)
        {
            Show(LoadedGroup);
            return;
        }
        if (isRewardAvailable)
        {
            if (GroupId is not { } finishedId) return;
            (FinishedForTests ?? ReadFinished)(finishedId, group =>
            {
                if (!this) return;
                if (group is null)
                {
                    Snackbar.Show(ScriptLocalization.GENERAL_ERROR_2, 1f);
                    HideSelf(onHide);
                    return;
                }
                Show(group);
            });
            return;
        }
        if (!HasGroup) Join(() => { if (this) Init(false); });
        else if (LoadedGroup is { } loaded)
        {
            if (fetchData) ReadMembers(loaded, () => { if (this) Init(false); });
            else Show(loaded);
        }
        else if (GroupId is { } id) ReadCurrent(id, () => { if (this) Init(false); });
    }

    private static bool UserServicesOnline() => Events.Bullseye.BullseyeEventController.isOnline();

    private void Show(TGroup? group)
    {
        mGroup = group;
        if (group is null) return;
        order = group.GetUserOrder();
        FillBoard(group);
        if (!isRewardAvailable) return;
        mReward = Section?.GetRewardsByOrder(Math.Max(1, order)) ?? new EventReward { giftBoxType = GiftBoxType.Brown };
        if (txtOrder is not null) txtOrder.text = ScriptLocalization.BULLSEYE_RANK.Replace("{[PARAM]}", order.ToString(CultureInfo.InvariantCulture));
        var box = mReward.giftBoxType.ToString().ToLowerInvariant();
        if (imgReward is not null) imgReward.sprite = EventButton.Sprite(GamePictures.GiftBottomPrefix + box);
        if (_imgRewardLid is not null) _imgRewardLid.sprite = EventButton.Sprite(GamePictures.GiftTopPrefix + box);
    }

    private void FillBoard(TGroup group)
    {
        if (_board is null || _rewardRow is null) return;
        foreach (var holder in new Transform[] { _board, _rewardRow })
            for (var c = holder.childCount - 1; c >= 0; c--)
                if (holder.GetChild(c).gameObject != txtLoading?.gameObject) Destroy(holder.GetChild(c).gameObject);
        txtLoading?.gameObject.SetActive(group.users.Count == 0);
        var me = App.user?.id;
        var shown = group.users.Take(Rows).ToList();
        var section = Section;
        for (var i = 0; i < shown.Count; i++)
        {
            var row = shown[i];
            var mine = row.id is not null && row.id == me;
            var y = (Rows - 1) / 2f * RowHeight - i * RowHeight;
            var panel = UiStyle.Panel("Row" + i, _board, new Vector2(0, y), new Vector2(800, RowHeight - 12), mine ? Color.FromBytes(255, 214, 102) : UiStyle.PaperShade, 24);
            panel.raycastTarget = false;
            var r = panel.rectTransform;
            var rankColour = i switch { 0 => "#F2B233", 1 => "#B8C2CC", 2 => "#C8865A", _ => mine ? "#E8A93A" : "#8E7CC3" };
            var badge = Icon("Badge", r, "circle", rankColour, new Vector2(-345, 0), 76);
            badge.raycastTarget = false;
            UiStyle.Label("Rank", badge.rectTransform, (i + 1).ToString(CultureInfo.InvariantCulture), UiStyle.FontSmall, Color.white, Vector2.Zero, new Vector2(76, 70), bold: true);
            var name = BoardNames.Shown(row.id, row.username);
            UiStyle.Label("Name", r, name, UiStyle.FontSmall, UiStyle.Ink, new Vector2(-95, string.IsNullOrEmpty(row.teamName) ? 0 : 14), new Vector2(400, 60), alignment: TextAnchor.MiddleLeft).AsPlayerText();
            if (!string.IsNullOrEmpty(row.teamName))
                UiStyle.Label("Team", r, row.teamName!, UiStyle.FontSmall - 6, UiStyle.Ink, new Vector2(-95, -24), new Vector2(400, 40), alignment: TextAnchor.MiddleLeft).AsPlayerText();
            var band = section?.GetRewardsByOrder(i + 1);
            if (band is not null && band.giftBoxType != GiftBoxType.Brown) GiftBox(r, band, new Vector2(150, 0), 78);
            ScoreMark(r, new Vector2(250, 0));
            UiStyle.Label("Score", r, row.Score.ToString(CultureInfo.InvariantCulture), UiStyle.FontBody, UiStyle.Ink, new Vector2(335, 0), new Vector2(110, 80), bold: true);
        }
        if (isRewardAvailable) return;
        var rewards = section?.GetRewardsByOrder(Math.Max(1, group.GetUserOrder())).rewards ?? new List<Reward>();
        if (rewards.Count == 0) return;
        // Named, so the icons read as what this place wins rather than as part of the board.
        UiStyle.Label("Caption", _rewardRow, ScriptLocalization.GENERAL_REWARD, UiStyle.FontBody, UiStyle.Ink, new Vector2(-290, 0), new Vector2(210, 80),
            bold: true, alignment: TextAnchor.MiddleRight);
        for (var i = 0; i < rewards.Count; i++)
        {
            var x = 90f + (i - (rewards.Count - 1) / 2f) * 170f;
            RewardLayout.Create("Reward" + i, _rewardRow, new Vector2(x, 0), new Vector2(160, 160)).Initialize(rewards[i]);
        }
    }

    /// <summary>A place's gift box; a tap lists its rewards beside it.</summary>
    private static void GiftBox(RectTransform row, EventReward band, Vector2 at, float size)
    {
        var box = band.giftBoxType.ToString().ToLowerInvariant();
        var gift = UiStyle.Picture("Gift", row, EventButton.Sprite(GamePictures.GiftBottomPrefix + box), at, new Vector2(size, size));
        UiStyle.Picture("Lid", gift.rectTransform, EventButton.Sprite(GamePictures.GiftTopPrefix + box), Vector2.Zero, new Vector2(size, size)).raycastTarget = false;
        var tap = gift.gameObject.AddComponent<Button>();
        tap.targetGraphic = gift;
        tap.onClick.AddListener(() => RewardView.Show(gift.rectTransform, band.rewards ?? new List<Reward>(), false));
    }

    /// <summary>The claim of the finished board: the rank reward once, then the player leaves the group.</summary>
    public void ClaimReward()
    {
        if (mReward is null || isClaimed) return;
        isClaimed = true;
        if (btnClaim is not null) btnClaim.interactable = false;
        if (IsDemo)
        {
            HideSelf(onHide);
            return;
        }
        var earns = EarnsReward;
        var rewards = mReward.rewards?.ToArray() ?? Array.Empty<Reward>();
        ExitGroup();
        if (!earns)
        {
            HideSelf(onHide);
            return;
        }
        var after = onHide;
        UIController.ShowPage<OpenGiftPopup>(g => g.Init(rewards, GiftBoxType.Blue, RewardSource, true, () => HideSelf(after)));
    }

    protected override void FixedUpdate()
    {
        _elapsed += Time.fixedDeltaTime;
        if (_elapsed < 1f) return;
        _elapsed = 0f;
        if (isRewardAvailable) return;
        if (!IsDemo && ControllerRewardAvailable())
        {
            // The window ended while the board was open: the result board follows through the popup queue.
            HideSelf(onHide);
            return;
        }
        UpdateTimer();
    }

    private void UpdateTimer()
    {
        if (txtTime is null) return;
        var left = IsDemo ? 2 * 86_400 + 5 * 3600 : EndTime - DateUtils.GetEpocNowTimeInSeconds();
        txtTime.text = DateUtils.GetTimeString(Math.Max(0, left), true, false, false).Trim();
    }
}
