using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The team event popup: the team's badge, name and event score, the team reward slider, and the members ranked by
/// the balls they collected, with the time left. After the event it shows the event's history, and the player's rank
/// reward is handed out on closing (or after the last team reward) once no team reward is left to collect.
/// </summary>
public sealed class TeamEventPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1560);
    public const float SliderWidth = 680f;

    public Button? btnClose { get; private set; }
    public GameObject? goTimer { get; private set; }
    public GameObject? goFinishedText { get; private set; }
    public GameObject? goLoadingAnim { get; private set; }
    public TeamList? scroller { get; private set; }
    public TeamEventTeamItemLayout? teamItemLayout { get; private set; }
    public Text? txtTime { get; private set; }
    public TeamEventRewardedSliderLayout? slider { get; private set; }
    public TeamEventController? eventController { get; private set; }
    public Team? mTeam { get; private set; }
    public List<TeamEventUser> users { get; } = new();
    public List<TeamEventItemLayout> rows { get; } = new();
    public bool isPopupShowed { get; private set; }
    public bool isRewardAvailable { get; private set; }
    public int mMyIndex { get; private set; } = -1;
    public bool isUpdateEnabled { get; private set; }

    /// <summary>Whether the rank reward was handed out by this popup (tests and logs).</summary>
    public bool rankRewardClaimed { get; private set; }

    private float mElapsedTime;
    private bool _closing;

    /// <summary>The controller and team shown instead of the event manager's and the player's (the gallery, tests): no team read.</summary>
    internal static (TeamEventController controller, Team team)? Fixed { get; set; }

    public static void RegisterOpeners()
    {
        TeamEventController.OpenPopup = () => UIController.ShowPage<TeamEventPopup>();
        PopupQueueOpeners.Register(PopupQueueType.TeamEventResult, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.TeamEventInfo, _ => InformationPopup.OpenForQueue(InformationPopupType.TeamEvent));
    }

    /// <summary>The popup queue's opener: the queue goes on when the popup has closed.</summary>
    public static void Open() => UIController.ShowPage<TeamEventPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.TEAM_EVENT_TITLE, PanelSize);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        var top = PanelSize.Y / 2;
        var timer = UiStyle.Panel("Timer", p, new Vector2(0, top - 150), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        goTimer = timer.gameObject;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTime = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);
        goFinishedText = UiStyle.Label("Finished", p, ScriptLocalization.GENERAL_FINISHED, UiStyle.FontBody, UiStyle.Header, new Vector2(0, top - 150),
            new Vector2(600, 70), bold: true).gameObject;
        teamItemLayout = TeamEventTeamItemLayout.Create(p, new Vector2(0, top - 280));
        slider = RewardedSlider.Create<TeamEventRewardedSliderLayout>(p, new Vector2(0, top - 460), SliderWidth);
        slider.popup = this;
        var area = UiStyle.Element("List", p, new Vector2(0, -190), new Vector2(840, 900));
        scroller = TeamList.Create(area);
        scroller.bottomMargin = 20;
        goLoadingAnim = UiStyle.Label("Loading", p, ScriptLocalization.GENERAL_LOADING, UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, -190),
            new Vector2(700, 100)).gameObject;
    }

    public override void Initialise()
    {
        base.Initialise();
        _closing = false;
        rankRewardClaimed = false;
        if (btnClose is not null) btnClose.interactable = true;
        eventController = Fixed?.controller ?? TeamEventController.Current ?? new TeamEventController();
        if (slider is not null) slider.eventController = eventController;
        mTeam = Fixed?.team ?? App.user?.myTeam as Team;
        isRewardAvailable = App.user is { } me && mTeam is not null && mTeam.IsTeamEventHistoryRewardAvailable(me, eventController);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (!isPopupShowed) Init(Fixed is null);
        isPopupShowed = true;
    }

    public override void PlayHideAnimation(Action? callback)
    {
        isPopupShowed = false;
        isUpdateEnabled = false;
        // Every close passes the hide action (HideSelf(onHide)) as the callback: it runs once, here.
        base.PlayHideAnimation(callback);
    }

    public void Init(bool fetchData)
    {
        if (!TeamEventController.isOnline() && Fixed is null)
        {
            Snackbar.Show(ScriptLocalization.EVENT_NEED_CONNECTION.Replace("{[NAME]}", ScriptLocalization.TEAM_EVENT_TITLE), 3f);
            Scheduler.After(0f, () => { if (this) HideSelf(onHide); });
            return;
        }
        var me = App.user;
        isRewardAvailable = me is not null && mTeam is not null && mTeam.IsTeamEventHistoryRewardAvailable(me, eventController!);
        goLoadingAnim?.SetActive(true);
        goFinishedText?.SetActive(isRewardAvailable);
        goTimer?.SetActive(!isRewardAvailable);
        teamItemLayout?.FillContent(mTeam);
        if (fetchData)
        {
            var teamId = mTeam?.id ?? me?.teamId;
            if (FirestoreManager.GetInstance() is not { } cloud || string.IsNullOrEmpty(teamId))
            {
                Failed();
                return;
            }
            cloud.GetTeam(teamId, team =>
            {
                if (!this || !isPopupShowed) return;
                if (team is null)
                {
                    Failed();
                    return;
                }
                mTeam = team;
                if (team.eventHistory is { Count: > 0 } || eventController!.IsActive()) Init(false);
                else Failed();
            });
            return;
        }
        if (isRewardAvailable) SetHistoryUserList();
        else SetUserList();
        teamItemLayout?.FillContent(mTeam);
        slider?.Show(eventController!.EventConfig?.teamRewards ?? new List<Data.Config.SliderReward>(), mTeam?.eventScore ?? 0);
        Reload();
        goLoadingAnim?.SetActive(false);
        isUpdateEnabled = true;
        UpdateTimer();
    }

    private void Failed()
    {
        Snackbar.Show(ScriptLocalization.GENERAL_ERROR_2, 1f);
        HideSelf(onHide);
    }

    /// <summary>The rows from the team's loaded members, ranked by their event score.</summary>
    public void SetUserList()
    {
        users.Clear();
        mMyIndex = -1;
        if (mTeam is null || App.user is not { } me) return;
        users.AddRange(Team.OrderByEventScore(mTeam.MemberEventRows(me), me.id));
    }

    /// <summary>The rows of the finished event's history, ranked; the player's place is kept for the rank reward.</summary>
    public void SetHistoryUserList()
    {
        users.Clear();
        users.AddRange(Team.OrderByEventScore(mTeam?.eventHistory ?? new List<TeamEventUser>(), App.user?.id));
        mMyIndex = users.FindIndex(u => u.id == App.user?.id);
    }

    private void Reload()
    {
        if (scroller is null) return;
        scroller.Clear();
        rows.Clear();
        var myId = App.user?.id;
        for (var i = 0; i < users.Count; i++)
        {
            var cell = scroller.Add("Member", TeamEventItemLayout.Height - 16);
            var row = TeamEventItemLayout.Create(cell);
            row.FillContent(users[i], i + 1, users[i].id == myId);
            rows.Add(row);
        }
        scroller.ScrollToTop();
    }

    public bool IsRankRewardAvailable() =>
        App.user is { canJoinTeamEvent: true, teamEventScore: > 0 } && eventController?.EventConfig?.GetRewardsByOrder(mMyIndex + 1) is not null;

    /// <summary>
    /// The close button: after the event, with the history's rank reward pending and no team reward left to collect,
    /// the rank reward is handed out (and the popup closes when its flight has landed); otherwise the popup closes.
    /// </summary>
    public void CloseButton()
    {
        if (_closing) return;
        _closing = true;
        if (btnClose is not null) btnClose.interactable = false;
        if (App.user is { } me && mTeam is { eventHistory.Count: > 0 } team && eventController is { } c && !c.IsActive()
            && team.IsTeamEventHistoryRewardAvailable(me, c) && IsRankRewardAvailable() && !c.IsAnyCollectableReward(team.eventScore))
        {
            ClaimRankReward();
            return;
        }
        HideSelf(onHide);
    }

    public const float ScrollDuration = 1f;

    /// <summary>
    /// The player's rank reward: the list scrolls to the player's row, then the reward is granted (with a cloud sync,
    /// and the player's part in this event ends) and its icons fly from the row's gift into the header.
    /// </summary>
    public void ClaimRankReward()
    {
        if (!IsRankRewardAvailable()) return;
        if (scroller?.content is { } content && mMyIndex >= 0 && scroller.scroll?.viewport is { } viewport)
        {
            var rowTop = mMyIndex * (TeamEventItemLayout.Height - 16 + TeamList.Spacing);
            var y = Math.Clamp(rowTop - viewport.rect.height / 2, 0, Math.Max(0, content.sizeDelta.Y - viewport.rect.height));
            Tweens.To(() => content.anchoredPosition, v => content.anchoredPosition = v, new Vector2(0, y), ScrollDuration, content)
                .SetEase(TMEase.Type.SineInOut)
                .OnComplete(() => { if (this) GrantRankReward(); });
            return;
        }
        GrantRankReward();
    }

    private void GrantRankReward()
    {
        if (!IsRankRewardAvailable() || App.user is not { } me) return;
        var reward = eventController!.EventConfig!.GetRewardsByOrder(mMyIndex + 1)!;
        var list = reward.rewards?.Where(r => r is not null).ToArray() ?? Array.Empty<Data.Config.Reward>();
        var gift = mMyIndex >= 0 && mMyIndex < rows.Count ? rows[mMyIndex].imgGift : null;
        var paths = list.Select(r =>
        {
            var (target, _) = r.type.GetHeaderAnimationTargetTypeByItemType();
            return target == Data.Config.HeaderAnimationTargetType.None ? null
                : new HeaderAnimationPath(target, gift?.rectTransform, r.IsDuration() ? 1 : r.GetRealAmount(), gift?.sprite, null);
        }).ToList();
        gameObject.SetActive(false);
        me.GiveChestReward(list, Source.TeamEvent);
        me.canJoinTeamEvent = false;
        me.isDataChanged = true;
        me.Save(true, true);
        rankRewardClaimed = true;
        Log.Info("Team event rank reward claimed: rank " + (mMyIndex + 1));
        HeaderAnimationManager.Instance.Animate(paths, null, () => HideSelf(onHide));
    }

    /// <summary>A team reward's reveal has closed: the popup comes back with its slider, or, with nothing left to claim, closes.</summary>
    public void OnGiftOpened()
    {
        if (!this) return;
        var c = eventController!;
        if (c.IsClaimableCompleted())
        {
            if (!c.IsActive() && IsRankRewardAvailable())
            {
                gameObject.SetActive(true);
                ClaimRankReward();
            }
            else HideSelf(onHide);
            return;
        }
        gameObject.SetActive(true);
        slider?.Show(c.EventConfig?.teamRewards ?? new List<Data.Config.SliderReward>(), mTeam?.eventScore ?? 0);
    }

    private void UpdateTimer()
    {
        if (!isUpdateEnabled || isRewardAvailable || eventController is null || txtTime is null) return;
        if (Fixed is not null)
        {
            txtTime.text = DateUtils.GetTimeString(Math.Max(0, eventController.GetRemainingTime()), true, false, true).Trim();
            return;
        }
        if (!eventController.IsActive())
        {
            isUpdateEnabled = false;
            HideSelf(onHide);
            return;
        }
        txtTime.text = DateUtils.GetTimeString(Math.Max(0, eventController.GetRemainingTime()), true, false, true).Trim();
    }

    protected override void Update()
    {
        base.Update();
        mElapsedTime += Time.unscaledDeltaTime;
        if (mElapsedTime < 1f) return;
        mElapsedTime = 0f;
        UpdateTimer();
    }
}
