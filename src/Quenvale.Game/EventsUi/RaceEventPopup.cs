using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Engine.Tween;
using Quenvale.Game.Foundation.Ui.Overlays;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The race popup: the player's group as up to five lanes, each racer's car driving towards the finish as it wins
/// levels, a crown over the leader, the time left, and when the stage is over the winner's chest to claim or, for
/// the others, the way back to a new group. Each opening starts from the scores shown last time and drives to the
/// current ones; racers who joined since come in from the side.
/// </summary>
public sealed class RaceEventPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1480);
    public const float LaneWidth = 560f;
    public const float LaneTop = 400f;
    public const float LaneStep = 180f;
    public const float BadgeMove = 0.3f;
    private const float BadgeX = -392f;
    private const float BadgeRise = 70f;
    public const float OfflineToast = 3f;
    public const float FloorLoop = 1.2f;

    public GameObject? goLoading { get; private set; }
    public Button? btnClose { get; private set; }
    public Text? txtDesc { get; private set; }
    public Text? txtTime { get; private set; }
    public GameObject? goTimer { get; private set; }
    public GameObject? goFinished { get; private set; }
    public Button? btnContinue { get; private set; }
    public Text? txtContinueButton { get; private set; }
    public RectTransform? rtBadge { get; private set; }
    public GameObject? goBadge { get; private set; }
    public List<RaceEventItemLayout> itemLayouts { get; } = new();
    public RaceEventController? eventController { get; private set; }
    public RaceEventGroup? mGroup { get; private set; }
    public bool isTimerActive { get; private set; } = true;
    public bool isPopupShowed { get; private set; }
    /// <summary>The row the crown stands over, or -1.</summary>
    public int badgeRow { get; private set; } = -1;
    public static bool isOpenedForMainMenu { get; private set; }

    private Action? onContinueButtonClicked;
    private Action? onCloseButtonClicked;
    private float mElapsedTime;
    private bool _closeWhenShown;

    public static void RegisterOpeners()
    {
        OpenChestPopup.RaceEventPopupType = typeof(RaceEventPopup);
        RaceEventController.OpenRacePopup = () => UIController.ShowPage<RaceEventPopup>();
        RaceEventController.OpenRaceInfoPopup = () => InformationPopup.OpenRaceInfo();
        PopupQueueOpeners.Register(PopupQueueType.RaceEvent, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.RaceEventResult, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.RaceEventInfo, _ => InformationPopup.OpenRaceEventInfo());
    }

    private static RaceEventController? s_demo;

    /// <summary>The controller the popup shows instead of the event manager's (tests).</summary>
    internal static RaceEventController? ControllerForTests { get; set; }

    /// <summary>Opens the popup on a sample group of five racers in the middle of a stage (the host's --show).</summary>
    public static void ShowGalleryDemo() => ShowGalleryDemo(ended: false);

    private static bool s_demoEnded;

    /// <summary>The sample group during the window, or with <paramref name="ended"/> after it, the player not leading.</summary>
    public static void ShowGalleryDemo(bool ended)
    {
        s_demoEnded = ended;
        var me = App.user?.id ?? "demo-player";
        var group = RaceGallery.SampleGroup(me, App.user?.username);
        s_demo = new RaceEventController();
        group.Bind(me, s_demo.GetMaxStreak() is var w and < int.MaxValue ? w : 5, null);
        s_demo.SetRaceEventGroup(group);
        UIController.ShowPage<RaceEventPopup>();
    }

    public static void Open()
    {
        isOpenedForMainMenu = true;
        UIController.ShowPage<RaceEventPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());
    }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.RACE_EVENT_TITLE, PanelSize);
        btnClose = UiStyle.CloseButton(p, PanelSize, () => onCloseButtonClicked?.Invoke());
        var top = PanelSize.Y / 2;
        var timer = UiStyle.Panel("Timer", p, new Vector2(0, top - 150), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        goTimer = timer.gameObject;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTime = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);
        goFinished = UiStyle.Label("Finished", p, ScriptLocalization.GENERAL_FINISHED, UiStyle.FontBody, UiStyle.Header, new Vector2(0, top - 150),
            new Vector2(600, 70), bold: true).gameObject;
        txtDesc = UiStyle.Label("Desc", p, "", UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 250), new Vector2(800, 110));
        for (var i = 0; i < 5; i++)
            itemLayouts.Add(RaceEventItemLayout.Create(p, new Vector2(0, LaneY(i)), this));
        // One crown, moved to the leader's lane.
        var badge = Icon("Crown", p, "Pictures/crown", "#FFC53D", new Vector2(BadgeX, LaneY(0) + BadgeRise), 56);
        rtBadge = badge.rectTransform;
        goBadge = badge.gameObject;
        goBadge.SetActive(false);
        btnContinue = UiStyle.Button("Continue", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -top + 110), new Vector2(460, 120),
            () => onContinueButtonClicked?.Invoke());
        txtContinueButton = btnContinue.GetComponentInChildren<Text>();
        var loading = UiStyle.Panel("Loading", p, new Vector2(0, 0), new Vector2(200, 200), UiStyle.Paper, 100);
        loading.raycastTarget = false;
        Icon("Ring", loading.rectTransform, "ring", "#6C4FD8", Vector2.Zero, 150);
        goLoading = loading.gameObject;
        goLoading.SetActive(false);
    }

    private static float LaneY(int i) => PanelSize.Y / 2 - LaneTop - i * LaneStep;

    public override void Initialise()
    {
        base.Initialise();
        isPopupShowed = false;
        _closeWhenShown = false;
        isTimerActive = true;
        badgeRow = -1;
        goBadge?.SetActive(false);
        AnimateFloor();
        eventController = s_demo ?? ControllerForTests ?? EventManager.instance?.Get(EventType.Race) as RaceEventController ?? new RaceEventController();
        onContinueButtonClicked = isOpenedForMainMenu ? () => HideSelf(onHide) : PlayLevel;
        onCloseButtonClicked = () => HideSelf(onHide);
        if (eventController.IsRaceEventFound() && eventController.GetRaceEventGroup() == null && RaceEventController.isOnline()
            && FirestoreManager.GetInstance() is { } cloud && App.user?.raceEventGroupId is { } id)
        {
            goLoading?.SetActive(true);
            cloud.GetRaceEventGroup(eventController, id, () =>
            {
                if (!this) return;
                goLoading?.SetActive(false);
                Init(false);
            }, false);
            return;
        }
        goLoading?.SetActive(false);
        Init(true);
    }

    private Tweener? _floor;

    /// <summary>The road under the cars moves back one mark each 1.2 s, endlessly.</summary>
    public void AnimateFloor()
    {
        _floor?.Kill();
        _floor = Tweens.Value(RaceEventItemLayout.FloorStep, 0f, FloorLoop, v =>
        {
            foreach (var lane in itemLayouts) if (lane) lane.SetFloor(v);
        }, this).SetLoops(-1, LoopType.Restart);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        isPopupShowed = true;
        if (_closeWhenShown) HideSelf(onHide);
    }

    public override void PlayHideAnimation(Action? callback)
    {
        base.PlayHideAnimation(callback);
        isOpenedForMainMenu = false;
        s_demo = null;
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        if (rtBadge is not null) Tweens.Kill(rtBadge);
        _floor?.Kill();
        _floor = null;
    }

    /// <summary>The player's id in the group shown.</summary>
    public string? MyId => mGroup?.GetMyRaceUser()?.id ?? App.user?.id;

    private int WinsNeeded => mGroup?.WinsNeeded is { } bound and < int.MaxValue ? bound : eventController!.GetMaxStreak();

    private bool IsOpen => eventController == s_demo ? !s_demoEnded : eventController!.IsActive();

    /// <summary>The first pass: the group as it was shown last time; then, after a fresh read when asked, the second.</summary>
    public void Init(bool fetchData)
    {
        var race = eventController!;
        if (!RaceEventController.isOnline() && race != s_demo)
        {
            Snackbar.Show(ScriptLocalization.EVENT_NEED_CONNECTION.Replace("{[NAME]}", ScriptLocalization.RACE_EVENT_TITLE), OfflineToast);
            if (isPopupShowed) HideSelf(onHide);
            else _closeWhenShown = true;
            return;
        }
        mGroup = race.GetRaceEventGroup();
        var group = mGroup;
        var shown = PreferenceHelper.GetRaceEventLastAnimatedIndexes() ?? new Dictionary<string, int>();
        var racers = group?.GetRaceUsers() ?? (App.user is { } me ? new List<RaceUser> { new(me) } : new List<RaceUser>());
        // The leader shown last, while that racer is still in this group.
        var storedLeader = PreferenceHelper.GetRaceEventFirstUserId();
        var leaderId = group == null ? null : racers.Any(r => r.id == storedLeader) ? storedLeader : LeaderOf(group)?.id;
        var winsNeeded = WinsNeeded;
        var finished = group?.IsRaceEventStageFinished() ?? false;
        goTimer?.SetActive(IsOpen && !finished);
        goFinished?.SetActive(!IsOpen || finished);
        // A finish counts as shown only once the leader was shown at the finish.
        if (finished && !(leaderId != null && shown.TryGetValue(leaderId, out var atFinish) && atFinish == winsNeeded)) finished = false;
        var rows = Math.Max(1, Math.Min(itemLayouts.Count, group?.memberCount is > 0 and var m ? Math.Max(m, racers.Count) : racers.Count));
        for (var i = 0; i < itemLayouts.Count; i++)
        {
            var row = itemLayouts[i];
            row.gameObject.SetActive(i < rows);
            var racer = i < racers.Count ? racers[i] : null;
            // A racer who joined since the last opening is left for the second pass to bring in.
            if (racer == null || (shown.Count > 0 && racer.id != null && !shown.ContainsKey(racer.id) && group != null))
            {
                row.FillWaiting();
                continue;
            }
            var from = racer.id != null && shown.TryGetValue(racer.id, out var s) ? s : 0;
            row.FillContent(racer, from, winsNeeded, finished && racer.id == leaderId);
            if (racer.id == leaderId) PlaceBadge(i);
        }
        if (group == null && !race.IsRaceEventFound() && race.IsRaceEventActive() && race != s_demo)
        {
            // No group yet: the race's invitation carries the join.
            if (txtDesc is not null)
                txtDesc.text = ScriptLocalization.RACE_EVENT_INFO_DESC.Replace("{[PARAM]}", ((App.user?.raceEventStage ?? 0) + 1).ToString(CultureInfo.InvariantCulture));
            if (txtContinueButton is not null) txtContinueButton.text = ScriptLocalization.GENERAL_JOIN;
            onContinueButtonClicked = OpenInformation;
            UpdateTimer();
            return;
        }
        if (finished)
        {
            SetFinished();
            UpdateTimer();
            return;
        }
        SetRunningTexts(leaderId);
        UpdateTimer();
        if (fetchData && group != null && race != s_demo && App.user?.raceEventGroupId is { Length: > 0 } id && FirestoreManager.GetInstance() is { } cloud)
            cloud.GetRaceEventGroup(race, id, () => { if (this) SecondPass(); }, false);
        else SecondPass();
    }

    private static RaceUser? LeaderOf(RaceEventGroup group) =>
        group.GetRaceUserCount() > 0 && group.GetRaceUsers().Any(r => r.WinCount > 0) ? group.GetFirstUser() : null;

    private void SetRunningTexts(string? leaderId)
    {
        if (IsOpen)
        {
            if (txtContinueButton is not null) txtContinueButton.text = isOpenedForMainMenu ? ScriptLocalization.GENERAL_CONTINUE : ScriptLocalization.GENERAL_PLAY;
            if (txtDesc is not null) txtDesc.text = ScriptLocalization.RACE_EVENT_DESC.Replace("{[PARAM]}", WinsNeeded.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (txtContinueButton is not null) txtContinueButton.text = ScriptLocalization.GENERAL_CONTINUE;
        if (txtDesc is not null)
            txtDesc.text = leaderId != null && leaderId == App.user?.id ? ScriptLocalization.RACE_EVENT_STAGE_COMPLETED : ScriptLocalization.RACE_EVENT_STAGE_FAILED;
    }

    /// <summary>The second pass: every racer drives from what was shown to its score; then what is shown is remembered.</summary>
    private void SecondPass()
    {
        var race = eventController!;
        var group = race.GetRaceEventGroup();
        if (group == null) return;
        mGroup = group;
        var winsNeeded = WinsNeeded;
        var shown = PreferenceHelper.GetRaceEventLastAnimatedIndexes() ?? new Dictionary<string, int>();
        var racers = group.GetRaceUsers();
        var finished = group.IsRaceEventStageFinished();
        var leader = LeaderOf(group);
        for (var i = 0; i < itemLayouts.Count && i < racers.Count; i++)
        {
            var row = itemLayouts[i];
            var racer = racers[i];
            var index = i;
            var current = racer.GetMaxRaceScore(winsNeeded);
            var isLeader = leader != null && racer.id == leader.id;
            var finishedLeader = finished && isLeader;
            Action? onComplete = isLeader ? () => { if (this) AnimateBadge(index); } : null;
            var known = racer.id != null && shown.TryGetValue(racer.id, out _);
            var sameRacer = row.isLayoutInitialized && row.mUser?.id == racer.id;
            // The first pass showed the group as it was; the lane takes the racer as read now, name included.
            if (sameRacer) row.RefreshRacer(racer);
            var animating = known || sameRacer
                ? row.AnimateLayoutIfNeeded(current, known ? shown[racer.id!] : 0, finishedLeader, onComplete)
                : row.AnimateAsNewArrived(racer, current, winsNeeded, finishedLeader, onComplete);
            if (isLeader && !animating) AnimateBadge(index);
        }
        if (leader == null) goBadge?.SetActive(false);
        if (finished || !IsOpen) SetFinished();
        else SetRunningTexts(leader?.id);
        if (race != s_demo)
        {
            PreferenceHelper.SetRaceEventLastAnimatedIndexes(group.GetCurrentProgress());
            PreferenceHelper.SetRaceEventFirstUserId(leader?.id);
        }
    }

    private void PlaceBadge(int row)
    {
        if (rtBadge is null) return;
        Tweens.Kill(rtBadge);
        badgeRow = row;
        goBadge?.SetActive(true);
        rtBadge.anchoredPosition = rtBadge.anchoredPosition with { Y = LaneY(row) + BadgeRise };
    }

    /// <summary>The crown moves over the lane of <paramref name="row"/>.</summary>
    public void AnimateBadge(int row)
    {
        if (rtBadge is null) return;
        if (badgeRow < 0)
        {
            PlaceBadge(row);
            return;
        }
        badgeRow = row;
        goBadge?.SetActive(true);
        Tweens.Kill(rtBadge);
        rtBadge.AnchorMoveYTo(LaneY(row) + BadgeRise, BadgeMove).SetEase(TMEase.Type.QuintIn);
    }

    /// <summary>A finished stage: the winner claims on its lane; anyone else leaves the group with Continue or Close.</summary>
    public void SetFinished()
    {
        if (txtContinueButton is not null) txtContinueButton.text = ScriptLocalization.GENERAL_CONTINUE;
        var race = eventController!;
        if (race.IsRaceEventRewardAvailable() || (race == s_demo && !s_demoEnded))
        {
            if (txtDesc is not null) txtDesc.text = ScriptLocalization.RACE_EVENT_STAGE_COMPLETED;
            onContinueButtonClicked = () => HideSelf(onHide);
            return;
        }
        if (txtDesc is not null) txtDesc.text = ScriptLocalization.RACE_EVENT_STAGE_FAILED;
        onContinueButtonClicked = onCloseButtonClicked = LeaveStage;
    }

    /// <summary>A lost stage: out of the group at the same stage, then the invitation to a new one while the race runs.</summary>
    private void LeaveStage()
    {
        var race = eventController!;
        if (race.GetRaceEventGroup() != null || race.IsRaceEventFound()) race.UpdateRaceEventStage(false);
        EventManager.instance?.DeleteInfoShowTime(EventType.Race);
        if (isOpenedForMainMenu || !race.IsRaceEventActive())
        {
            HideSelf(onHide);
            return;
        }
        OpenInformation();
    }

    /// <summary>The race's invitation, with this popup's continuation; this one hides once it is up.</summary>
    private void OpenInformation()
    {
        var then = onHide;
        onHide = null;
        InformationPopup.OpenRaceInfo(then, onShown: () => { if (this) HideSelf(null); });
    }

    /// <summary>Play: the level-play popup (or the tile level's start), then this popup goes.</summary>
    private void PlayLevel()
    {
        var then = onHide;
        onHide = null;
        // Opened from the level-play popup's strip, the continuation is that popup's own close: it must not close the one opened now.
        if (then?.Target is LevelPlayPopup) then = null;
        if (MainGameController.PlayingGameType == GameType.Match3d || MainMenuPanel.instance is null)
        {
            UIController.ShowPage<LevelPlayPopup>(p => p.onCloseButton = then, () => { if (this) HideSelf(null); });
            return;
        }
        HideSelf(() =>
        {
            then?.Invoke();
            MainMenuPanel.instance?.PlayButton();
        });
    }

    /// <summary>The winner's lane: the stage chest, revealed with its rewards; then the invitation to the next stage.</summary>
    public void Claim(RaceEventItemLayout row)
    {
        var race = eventController!;
        if (!race.IsRaceEventRewardAvailable()) return;
        var rewards = race.GetReward()?.rewards;
        race.ClaimStageReward();
        var then = onHide;
        onHide = null;
        UIController.ShowPage<OpenChestPopup>(c => c.Init(rewards, () =>
        {
            // The next stage waits for a group: its invitation comes right after the chest, and counts as its showing.
            if (race.GetState() == EventState.InfoActive) InformationPopup.OpenRaceInfo(then, countAsShown: true);
            else then?.Invoke();
        }));
    }

    private void UpdateTimer()
    {
        if (txtTime is null || eventController is null || !isTimerActive) return;
        if (eventController == s_demo && !s_demoEnded)
        {
            txtTime.text = DateUtils.GetTimeString(26 * 3600 + 17 * 60, true, false, false).Trim();
            return;
        }
        var remaining = eventController.GetEndTime() - (int)DateUtils.GetEpocNowTimeInSeconds();
        if (remaining >= 0) txtTime.text = DateUtils.GetTimeString(remaining, true, false, false).Trim();
        else
        {
            goTimer?.SetActive(false);
            goFinished?.SetActive(true);
            isTimerActive = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (!isTimerActive) return;
        mElapsedTime += Time.fixedDeltaTime;
        if (mElapsedTime < 1f) return;
        mElapsedTime = 0f;
        UpdateTimer();
    }
}
