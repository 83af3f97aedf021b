/*
 * Supplies the star champion's data, cloud reads and art to the shared ranked board, which runs
 * the flow itself. Initialise takes the window end and hands over to the base, whose Init asks the
 * overrides here whether a result is due, which group applies and how to read it. The answers come
 * from the resolved controller, the player's record and FirestoreManager. A showcase replaces the
 * controller through the static GalleryController, which must be set before the page opens and is
 * cleared when the popup hides.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Events.StarChampion;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>The star champion board: the trophy, the time left and the group's rows ranked by stars, or the finished standings and the claim.</summary>
public sealed class StarChampionPopup : RankBoardPopup<StarChampionGroup, StarChampionUser>
{
    private StarChampionController? _controller;
    private int _endTime;

    /// <summary>
    /// Hiding the board moves the popup queue on, so whatever is waiting behind it gets its turn.
    /// </summary>
    public static void Open() => UIController.ShowPage<StarChampionPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>The controller the popup shows instead of the event manager's (tests).</summary>
    internal static StarChampionController? ControllerForTests { get; set; }

    private static StarChampionController? GalleryController;

    /// <summary>
    /// Resolved on first use and then kept by this popup: the showcase controller wins, then the
    /// test one, then the event manager's. A null result is not kept, so the next access looks
    /// again.
    /// </summary>
    private StarChampionController? Controller =>
        _controller ??= GalleryController ?? ControllerForTests ?? EventManager.instance?.Get<StarChampionController>();

    public static void RegisterOpeners()
    {
        // The caller's callback becomes onHide, so it runs on hiding in place of the queue step
        // that Open sets.
        StarChampionController.OpenPopup = done => UIController.ShowPage<StarChampionPopup>(p => p.onHide = done);
        StarChampionController.OpenJoinReward = (rewards, title, done) =>
            Economy.RewardPopup.Open<StarChampionPopup, InformationPopup>(rewards, title, done);
        PopupQueueOpeners.Register(PopupQueueType.StarChampion, _ => Open());
        // The running and the result entries open the same page; Initialise picks the side to show
        // by asking whether a reward is available.
        PopupQueueOpeners.Register(PopupQueueType.StarChampionResult, _ => Open());
    }

    public override void Initialise()
    {
        // The time left counts to the window end taken when the board opens.
        _endTime = Controller?.GetEndTime() ?? 0;
        // Must follow the assignment above, because the base fills the popup and draws the timer
        // from EndTime. With no controller the end is 0, and the timer clamps the negative
        // remainder to zero.
        base.Initialise();
    }

    protected override string Title => ScriptLocalization.STAR_CHAMPION_TITLE;
    protected override string Description(bool finished) => ScriptLocalization.STAR_CHAMPION_DESC;
    protected override string NeedConnectionText => ScriptLocalization.STAR_CHAMPION_NEED_CONNECTION;
    protected override RankGroupEventConfig? Section => Controller?.EventConfig;
    protected override bool ControllerRewardAvailable() => Controller?.IsStarChampionRewardAvailable() ?? false;
    protected override bool HasGroup => Controller?.IsStarChampionGroupFound() ?? false;
    /// <summary>
    /// Comes from the player's record rather than the controller, so a group can be read by id
    /// before the controller has it loaded.
    /// </summary>
    protected override string? GroupId => App.user?.starChampionGroupId;
    protected override StarChampionGroup? LoadedGroup => Controller?.starGroup;
    protected override int EndTime => _endTime;
    /// <summary>
    /// The null check matters: with no controller at all, both references would be null and compare
    /// equal, turning a real board into a showcase.
    /// </summary>
    protected override bool IsDemo => GalleryController is not null && ReferenceEquals(Controller, GalleryController);
    protected override Source RewardSource => Source.StarChampionEvent;
    /// <summary>
    /// The claim reads this before it leaves the group. With a score of 0 the popup just closes,
    /// without the gift page.
    /// </summary>
    protected override bool EarnsReward => (App.user?.starChampionScore ?? 0) > 0;

    // The join counts the stars no group has counted yet (those of the last level among them).
    protected override void Join(Action done) => Controller?.JoinGroup(done);
    protected override void ReadMembers(StarChampionGroup group, Action done) => FirestoreManager.GetInstance()?.GetStarChampionUsers(group, done, true);
    protected override void ReadCurrent(string groupId, Action done) => FirestoreManager.GetInstance()?.GetCurrentStarChampionGroup(groupId, done, true);
    protected override void ReadFinished(string groupId, Action<StarChampionGroup?> done) =>
        FirestoreManager.GetInstance()?.GetFinishedStarChampionGroup(groupId, done);

    protected override void ExitGroup() => Controller?.ExitStarChampionGroup();

    /// <summary>A trophy under an arc of three stars.</summary>
    public static void Trophy(Transform parent, Vector2 at, float size)
    {
        Icon("Trophy", parent, "Pictures/trophy", "#F2B233", at, size);
        // Offsets and star sizes are fractions of the trophy's size. At 170 the side stars sit
        // 105.4 out and 64.6 up at size 57.8, and the middle one 102 up at size 68.
        foreach (var (dx, dy, s) in new[] { (-0.62f, 0.38f, 0.34f), (0f, 0.6f, 0.4f), (0.62f, 0.38f, 0.34f) })
            Icon("Star", parent, "Pictures/star", "#FFC83D", at + new Vector2(dx * size, dy * size), s * size);
    }

    protected override void BuildArt(RectTransform panel, Vector2 at) => Trophy(panel, at - new Vector2(0, 20), 170);

    protected override void ScoreMark(RectTransform row, Vector2 at) => Icon("Star", row, "Pictures/star", "#FFC83D", at, 64);

    public override void PlayHideAnimation(Action? callback)
    {
        base.PlayHideAnimation(callback);
        // Ends the showcase, so the next popup resolves the real controller again.
        GalleryController = null;
    }

    /// <summary>Opens the running board of a sample group of five, the player third (the host's --show).</summary>
    public static void ShowGalleryDemo() => ShowDemo(false);

    public static void ShowFinishedGalleryDemo() => ShowDemo(true);

    /// <summary>
    /// Prepares the sample player, section and group first and opens the page last, since
    /// Initialise reads the static state set here.
    /// </summary>
    private static void ShowDemo(bool finished)
    {
        var (user, config) = EventsGallery.Sample();
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.StarChampion ??= new StarChampionConfig();
        // These bands are used only when the sample section has no rank rewards of its own.
        DemoWindow(config.StarChampion, () => new List<EventReward>
        {
            new() { startIndex = 0, endIndex = 0, giftBoxType = GiftBoxType.Blue, rewards = new List<Reward> { new(ItemType.Token, 600) } },
            new() { startIndex = 1, endIndex = 2, giftBoxType = GiftBoxType.Green, rewards = new List<Reward> { new(ItemType.Token, 300) } },
        });
        // DemoNames appends five fixed names to the nicknames, so indexes 0 to 4 exist even if
        // there are no nicknames.
        var names = DemoNames();
        user.username = names[4];
        user.starChampionGroupId = "gallery";
        user.starChampionJoinTime = now - 600;
        user.starChampionScore = 17;
        var group = new StarChampionGroup { id = "gallery", memberCount = 4, period = now - 3600, isFinished = finished };
        // The board draws rows in list order without sorting, so they are written best first: 31,
        // 24, the player's 17, 9, 1. The player's row is built from the user, whose name and score
        // must therefore be set above. The last row has no id and so can't be marked as the
        // player's.
        group.users = new List<StarChampionUser>
        {
            new() { id = "a", username = names[0], starChampionScore = 31, teamName = names[2] },
            new() { id = "b", username = names[1], starChampionScore = 24 },
            StarChampionUser.From(user),
            new() { id = "c", username = names[3], starChampionScore = 9 },
            new() { username = names[2], starChampionScore = 1 },
        };
        GalleryController = new StarChampionController { starGroup = group };
        // A static of a generic base exists once per pair of type arguments, so this flag doesn't
        // reach boards of other group types.
        isDemoFinished = finished;
        UIController.ShowPage<StarChampionPopup>();
    }
}
