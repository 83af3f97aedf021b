/*
 * Supplies RankBoardPopup with what is specific to the bullseye event: texts, config, group state,
 * cloud calls, the target art and the streak strip. The overrides take event state from one cached
 * controller, player fields from App.user and group data from FirestoreManager. The demo methods
 * build a sample group, put it in a static controller and open the same page, so that state has to
 * be in place before ShowPage runs. PlayHideAnimation drops the static controller again.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>The bullseye board: the target, what the event asks, the time left and the group's rows, or the finished standings and the claim.</summary>
public sealed class BullseyePopup : RankBoardPopup<BullseyeGroup, BullseyeUser>
{
    /// <summary>
    /// Filled by the first Controller read that finds one and then kept, so a later change of the
    /// static sources does not switch an open board to another controller.
    /// </summary>
    private BullseyeEventController? _controller;

    /// <summary>
    /// The queue moves on from onHide, so the next popup waits until this page has hidden.
    /// </summary>
    public static void Open() => UIController.ShowPage<BullseyePopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>The controller the popup shows instead of the event manager's (tests).</summary>
    internal static BullseyeEventController? ControllerForTests { get; set; }

    private static BullseyeEventController? GalleryController;

    /// <summary>
    /// The gallery's sample wins over the tests' controller, and that one over the event manager's.
    /// A null result is not cached, so the lookup runs again on the next read, and the overrides
    /// below have to cope with null.
    /// </summary>
    private BullseyeEventController? Controller =>
        _controller ??= GalleryController ?? ControllerForTests ?? EventManager.instance?.Get<BullseyeEventController>();

    /// <summary>A target of rings in the board's colours, drawn from plain shapes.</summary>
    public static void Target(Transform parent, Vector2 at, float size)
    {
        var rings = new[] { "#E8463A", "#FFFFFF", "#E8463A", "#FFFFFF", "#E8463A" };
        for (var i = 0; i < rings.Length; i++)
        {
            // The diameter shrinks by 19% of size per ring: for size 190 the rings measure 190,
            // 153.9, 117.8, 81.7 and 45.6. The largest is added first so that the smaller ones lie
            // on top; in the other order it would cover them.
            var d = size * (1f - i * 0.19f);
            UiStyle.Picture("Ring" + i, parent, EventButton.Sprite("gen:circle?s=256&c=" + rings[i]), at, new Vector2(d, d)).raycastTarget = false;
        }
    }

    protected override string Title => ScriptLocalization.BULLSEYE_TITLE;
    protected override string Description(bool finished) => finished ? ScriptLocalization.BULLSEYE_FINISED_DESC : ScriptLocalization.BULLSEYE_DESC;
    protected override string NeedConnectionText => ScriptLocalization.EVENT_NEED_CONNECTION.Replace("{[NAME]}", ScriptLocalization.BULLSEYE_TITLE);
    protected override RankGroupEventConfig? Section => Controller?.EventConfig;
    protected override bool ControllerRewardAvailable() => Controller?.IsRewardAvailable() ?? false;
    protected override bool HasGroup => Controller?.IsBullseyeGroupFound() ?? false;
    protected override string? GroupId => App.user?.bullseyeGroupId;
    protected override BullseyeGroup? LoadedGroup => Controller?.bullseyeGroup;
    protected override int EndTime => Controller?.GetEndTime() ?? 0;
    /// <summary>
    /// Both tests are needed: with no gallery controller set, a null Controller would equal it and
    /// count as a demo.
    /// </summary>
    protected override bool IsDemo => GalleryController is not null && ReferenceEquals(Controller, GalleryController);
    protected override Source RewardSource => Source.Bullseye;

    /// <summary>
    /// Without a FirestoreManager nothing is called, so done does not run either. The same holds
    /// for the three reads below.
    /// </summary>
    protected override void Join(Action done) => FirestoreManager.GetInstance()?.JoinOrCreateBullseyeGroup(done);
    protected override void ReadMembers(BullseyeGroup group, Action done) => FirestoreManager.GetInstance()?.GetBullseyeGroupUsers(group, done);
    protected override void ReadCurrent(string groupId, Action done) => FirestoreManager.GetInstance()?.GetCurrentBullseyeGroup(groupId, done, true);
    protected override void ReadFinished(string groupId, Action<BullseyeGroup?> done) =>
        FirestoreManager.GetInstance()?.GetFinishedBullseyeGroup(groupId, done);

    protected override void ExitGroup()
    {
        // The controller is read once, so both steps act on the same object; with none there is no
        // group to leave.
        if (Controller is not { } c) return;
        c.ExitBullseyeGroup();
        // Set after the exit, so this value stands whatever ExitBullseyeGroup does to the flag.
        c.canJoinBullseyeGroup = false;
    }

    protected override void BuildArt(RectTransform panel, Vector2 at) => Target(panel, at, 190);

    /// <summary>The streak values a run of wins climbs through.</summary>
    public static readonly int[] Streaks = [1, 2, 4, 6, 10];

    public EventStreakLayout? streakLayout { get; private set; }

    protected override float ExtraHeight => 190f;

    protected override void BuildExtra(RectTransform panel, Vector2 at)
    {
        // The strip hangs 15 below the given point and the finished line goes 20 above it. They
        // share the spot, so ShowExtra has to hide the strip when the board is not running.
        streakLayout = EventStreakLayout.Create(panel, at - new Vector2(0, 15), 760, Streaks, tileHeight: 80f);
        // The finished board has no strip: its "finished" line takes the strip's place.
        if (goFinishedText?.transform is RectTransform finished) finished.anchoredPosition = at + new Vector2(0, 20);
    }

    // The strip shows the streak the next win adds, on the running board only.
    protected override void ShowExtra(bool running)
    {
        if (streakLayout is null) return;
        streakLayout.SetActive(running);
        // A missing user counts as streak 1, the first value in Streaks.
        if (running) streakLayout.SetStreak(App.user?.bullseyeStreak ?? 1, 0, false);
    }

    protected override void ScoreMark(RectTransform row, Vector2 at) => Target(row, at, 64);

    public override void PlayHideAnimation(Action? callback)
    {
        // The static is cleared after the base call, so code in that call that asks IsDemo still
        // sees a demo. Left set, it would give the sample group to a board opened later.
        base.PlayHideAnimation(callback);
        GalleryController = null;
    }

    /// <summary>Opens the running board of a sample group of five, the player second (the host's --show).</summary>
    public static void ShowGalleryDemo() => ShowDemo(false);

    public static void ShowFinishedGalleryDemo() => ShowDemo(true);

    private static void ShowDemo(bool finished)
    {
        var (user, config) = EventsGallery.Sample();
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.Bullseye ??= new BullseyeConfig();
        DemoWindow(config.Bullseye, () => new List<EventReward>
        {
            new() { startIndex = 0, endIndex = 2, giftBoxType = GiftBoxType.Green,
                rewards = new List<Reward> { new(ItemType.Token, 300), new(ItemType.Hint, 1) } },
        });
        var names = DemoNames();
        // The user is filled before BullseyeUser.From(user) builds the player's row from it. The
        // player takes names[4] and the other members the first four, so DemoNames has to give at
        // least five.
        user.username = names[4];
        user.bullseyeGroupId = "gallery";
        user.bullseyeJoinTime = now - 600;
        user.bullseyeScore = 13;
        user.bullseyeStreak = 10;
        var group = new BullseyeGroup { id = "gallery", memberCount = 3, period = now - 3600, isFinished = finished };
        // Listed from the highest score down, 23, 13, 7, 1, 1, which puts the player's 13 second
        // and ends with a tie.
        group.users = new List<BullseyeUser>
        {
            new() { id = "a", username = names[0], bullseyeScore = 23 },
            BullseyeUser.From(user),
            new() { id = "b", username = names[1], bullseyeScore = 7 },
            new() { username = names[2], bullseyeScore = 1 },
            new() { username = names[3], bullseyeScore = 1 },
        };
        GalleryController = new BullseyeEventController { bullseyeGroup = group };
        isDemoFinished = finished;
        UIController.ShowPage<BullseyePopup>();
    }
}
