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
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The race popup: the player's group as up to five lanes, each racer's flag driving towards the finish as it wins
/// levels, a crown over the leader, the time left, and when the stage is over the winner's chest to claim or, for
/// the others, the way back to a new group.
/// </summary>
public sealed class RaceEventPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1480);
    public const float LaneWidth = 560f;

    public Text? txtDesc { get; private set; }
    public Text? txtTime { get; private set; }
    public GameObject? goTimer { get; private set; }
    public GameObject? goFinished { get; private set; }
    public Button? btnContinue { get; private set; }
    public Text? txtContinueButton { get; private set; }
    public List<RaceEventItemLayout> itemLayouts { get; } = new();
    public RaceEventController? eventController { get; private set; }
    public static bool isOpenedForMainMenu { get; private set; }

    private Action? onContinueButtonClicked;
    private float mElapsedTime;

    public static void RegisterOpeners()
    {
        OpenChestPopup.RaceEventPopupType = typeof(RaceEventPopup);
        RaceEventController.OpenRacePopup = () => UIController.ShowPage<RaceEventPopup>();
        PopupQueueOpeners.Register(PopupQueueType.RaceEvent, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.RaceEventResult, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.RaceEventInfo, _ => Open());
    }

    private static RaceEventController? s_demo;

    /// <summary>The controller the popup shows instead of the event manager's (tests).</summary>
    internal static RaceEventController? ControllerForTests { get; set; }

    /// <summary>Opens the popup on a sample group of five racers in the middle of a stage (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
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
        UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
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
            itemLayouts.Add(RaceEventItemLayout.Create(p, new Vector2(0, top - 400 - i * 180), this));
        btnContinue = UiStyle.Button("Continue", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -top + 110), new Vector2(460, 120),
            () => onContinueButtonClicked?.Invoke());
        txtContinueButton = btnContinue.GetComponentInChildren<Text>();
    }

    public override void Initialise()
    {
        base.Initialise();
        eventController = s_demo ?? ControllerForTests ?? EventManager.instance?.Get(EventType.Race) as RaceEventController ?? new RaceEventController();
        onContinueButtonClicked = () => HideSelf(onHide);
        if (eventController.IsRaceEventFound() && eventController.GetRaceEventGroup() == null && FirestoreManager.GetInstance() is { } cloud
            && App.user?.raceEventGroupId is { } id)
            cloud.GetRaceEventGroup(eventController, id, () => { if (this) Init(); }, false);
        Init();
    }

    public override void PlayHideAnimation(Action? callback)
    {
        base.PlayHideAnimation(callback);
        isOpenedForMainMenu = false;
        s_demo = null;
    }

    /// <summary>Shows the group from the scores shown last time to the current ones, then remembers what was shown.</summary>
    public void Init()
    {
        var race = eventController!;
        var group = race.GetRaceEventGroup();
        var winsNeeded = group?.WinsNeeded is { } bound and < int.MaxValue ? bound : race.GetMaxStreak();
        var shown = PreferenceHelper.GetRaceEventLastAnimatedIndexes() ?? new Dictionary<string, int>();
        var racers = group?.GetRaceUsers() ?? (App.user is { } me ? new List<RaceUser> { new(me) } : new List<RaceUser>());
        var finished = group?.IsRaceEventStageFinished() ?? false;
        var leader = group?.GetRaceUserCount() > 0 && racers.Any(r => r.WinCount > 0) ? group!.GetFirstUser() : null;
        var rows = Math.Max(1, Math.Min(5, group?.memberCount is > 0 and var m ? Math.Max(m, racers.Count) : racers.Count));
        for (var i = 0; i < itemLayouts.Count; i++)
        {
            var row = itemLayouts[i];
            if (i >= rows || i >= racers.Count)
            {
                row.gameObject.SetActive(i < rows);
                row.FillWaiting();
                continue;
            }
            var racer = racers[i];
            var from = racer.id != null && shown.TryGetValue(racer.id, out var s) ? s : 0;
            var isLeader = leader != null && racer.id == leader.id;
            row.FillContent(racer, from, winsNeeded, isLeader, finished && isLeader && racer.id == App.user?.id, racer.id == group?.GetMyRaceUser()?.id || racer.id == App.user?.id);
            row.AnimateTo(racer.GetMaxRaceScore(winsNeeded));
        }
        var open = race.IsActive() || race == s_demo;
        goTimer?.SetActive(open && !finished);
        goFinished?.SetActive(!open || finished);
        if (group == null && !race.IsRaceEventFound() && race.IsRaceEventActive() && race != s_demo)
        {
            // No group yet: the player joins one of its stage (or opens a new one) from here.
            if (txtDesc is not null)
                txtDesc.text = ScriptLocalization.RACE_EVENT_INFO_DESC.Replace("{[PARAM]}", ((App.user?.raceEventStage ?? 0) + 1).ToString(CultureInfo.InvariantCulture));
            if (txtContinueButton is not null) txtContinueButton.text = ScriptLocalization.GENERAL_JOIN;
            onContinueButtonClicked = Join;
        }
        else if (finished || !open) SetFinished(leader?.id == App.user?.id && race.IsRaceEventRewardAvailable());
        else
        {
            if (txtDesc is not null) txtDesc.text = ScriptLocalization.RACE_EVENT_DESC.Replace("{[PARAM]}", winsNeeded.ToString(CultureInfo.InvariantCulture));
            if (txtContinueButton is not null) txtContinueButton.text = isOpenedForMainMenu ? ScriptLocalization.GENERAL_CONTINUE : ScriptLocalization.GENERAL_PLAY;
        }
        if (group != null && race != s_demo)
        {
            PreferenceHelper.SetRaceEventLastAnimatedIndexes(group.GetCurrentProgress());
            PreferenceHelper.SetRaceEventFirstUserId(leader?.id);
        }
        UpdateTimer();
    }

    private void Join()
    {
        if (FirestoreManager.GetInstance() is not { } cloud) return;
        if (btnContinue is not null) btnContinue.interactable = false;
        cloud.JoinRaceEventGroup(eventController!, joined =>
        {
            if (!this) return;
            if (btnContinue is not null) btnContinue.interactable = true;
            if (joined) Init();
        });
    }

    private void SetFinished(bool won)
    {
        if (txtContinueButton is not null) txtContinueButton.text = ScriptLocalization.GENERAL_CONTINUE;
        if (txtDesc is not null) txtDesc.text = won ? ScriptLocalization.RACE_EVENT_STAGE_COMPLETED : ScriptLocalization.RACE_EVENT_STAGE_FAILED;
        if (won)
        {
            onContinueButtonClicked = () => HideSelf(onHide);
            return;
        }
        onContinueButtonClicked = () =>
        {
            // A lost stage: the player leaves the group and may join a new one at the same stage.
            if (eventController!.GetRaceEventGroup() != null) eventController.UpdateRaceEventStage(false);
            HideSelf(onHide);
        };
    }

    /// <summary>The winner's row: the stage chest, revealed with its rewards.</summary>
    public void Claim(RaceEventItemLayout row)
    {
        var race = eventController!;
        if (!race.IsRaceEventRewardAvailable()) return;
        var rewards = race.GetReward()?.rewards;
        race.ClaimStageReward();
        UIController.ShowPage<OpenChestPopup>(c => c.Init(rewards, null));
    }

    private void UpdateTimer()
    {
        if (txtTime is null || eventController is null) return;
        if (eventController == s_demo)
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
        }
    }

    protected override void Update()
    {
        base.Update();
        mElapsedTime += Time.deltaTime;
        if (mElapsedTime < 1f) return;
        mElapsedTime = 0f;
        UpdateTimer();
    }
}
