/*
 * Drives the disco popup through the UI with real frames, from its offer to join, through the
 * running board, to the finished board and its claim. Load builds a group around the player and
 * joins it, with an end time that may lie in the past, and Show opens the page and waits for it.
 * The popup reads the test's controller through a static hook, while score sending and joining are
 * replaced by delegates. Dispose first lets the pending local score work finish, then restores
 * those statics.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The disco board while the hour runs and after it: rows, gifts, and the claim that leaves the group.</summary>
public sealed class DiscoEventPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("dancer");
    private readonly Config config = new();
    private readonly DiscoEventController disco = new();
    /// <summary>
    /// Both delegates are saved before the constructor or a test replaces them, so that Dispose can
    /// put them back.
    /// </summary>
    private readonly Action<string, int> _send = DiscoGroup.SendScore;
    private readonly Action<Action<bool>> _join = DiscoEventController.JoinOrCreate;
    /// <summary>
    /// One fixed moment that the window, the group end and the expected end times are all counted
    /// from.
    /// </summary>
    private readonly int now;

    public DiscoEventPopupTests()
    {
        // The UI must be up before any page is shown, so this comes first.
        Initialise();
        App.user = user;
        User.isServerUser = true;
        user.id = "me";
        user.level = 40;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        now = DateUtils.GetEpocNowTimeInSeconds();
        // The event window runs from two hours ago until a day ahead, so a group can end while the
        // event goes on. The band indexes start at 0: first place earns 300, second 150, and third
        // or lower nothing.
        config.Disco = new DiscoConfig
        {
            isActive = true, minLevel = 12, controlType = ControlType.Custom, startTime = now - 7200, endTime = now + 86_400, groupMemberCount = 5,
            rankRewards = new List<EventReward>
            {
                new() { startIndex = 0, endIndex = 0, giftBoxType = GiftBoxType.Yellow, rewards = new List<Reward> { new(ItemType.Token, 300) } },
                new() { startIndex = 1, endIndex = 1, giftBoxType = GiftBoxType.Green, rewards = new List<Reward> { new(ItemType.Token, 150) } },
            },
        };
        DiscoEventController.isOnline = () => true;
        // Swallows the score upload, so that no test depends on a server.
        DiscoGroup.SendScore = (_, _) => { };
        DiscoEventPopup.ControllerForTests = disco;
    }

    public override void Dispose()
    {
        // Joining a group takes the buffered score from the local database on a worker. It ends here, so that what it
        // reports (a database that cannot save tells the player, in a popup) lands in this test and not in a later one.
        var flushed = false;
        disco.AppendLocalDiscoScoreIfNeeded(() => flushed = true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frames are pumped because the callback arrives through the game loop's work. After ten
        // seconds the wait gives up, so that a stuck database cannot block the run.
        while (!flushed && watch.ElapsedMilliseconds < 10000)
        {
            Frames();
            Thread.Sleep(1);
        }
        DiscoEventPopup.ControllerForTests = null;
        DiscoGroup.SendScore = _send;
        DiscoEventController.JoinOrCreate = _join;
        DiscoEventController.isOnline = () => true;
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    /// <summary>
    /// Joins a group of the player and the given members. A negative endsIn gives a group whose
    /// hour is already over. The player is appended last, so a board that places the player higher
    /// has really sorted the list.
    /// </summary>
    private DiscoGroup Load(int endsIn, int myScore, params (string Id, int Score)[] others)
    {
        var group = new DiscoGroup
        {
            id = "g", memberCount = others.Length + 1, endTime = now + endsIn,
            users = others.Select(o => new DiscoUser { id = o.Id, username = o.Id, discoScore = o.Score }).Append(new DiscoUser(user) { discoScore = myScore }).ToList(),
        };
        disco.JoinDiscoGroup(group);
        return group;
    }

    /// <summary>
    /// Requests the page and runs up to ten frames until it is displayed. The page is returned even
    /// if that limit is reached, so the caller's assertions then show the failure.
    /// </summary>
    private static DiscoEventPopup Show()
    {
        UIController.ShowPage<DiscoEventPopup>();
        for (var i = 0; i < 10 && UIController.GetPage<DiscoEventPopup>() is not { IsPageDisplayed: true }; i++) Frames();
        return UIController.GetPage<DiscoEventPopup>()!;
    }

    [Fact]
    public void While_the_hour_runs_the_board_ranks_the_members_and_keeps_the_claim_hidden()
    {
        Load(1800, 40, ("a", 90), ("b", 40), ("c", 0));
        var popup = Show();
        var shown = popup.rows.Where(r => r.gameObject.activeSelf).ToList();
        // The player and b both have 40, and the player goes ahead. Only the first two rows carry
        // a gift, as just those ranks have a band.
        Assert.Equal(new[] { "a", "me", "b", "c" }, shown.Select(r => r.mUser!.id));
        Assert.Equal(new[] { true, true, false, false }, shown.Select(r => r.goGift!.activeSelf));
        Assert.True(popup.goTimer!.activeSelf);
        Assert.True(popup.goCloseButton!.activeSelf);
        Assert.False(popup.goClaimButton!.activeSelf);
        Assert.Equal(ScriptLocalization.DISCO_INFO_DESC, popup.txtDesc!.text);
    }

    [Fact]
    public void The_hour_ending_while_the_board_is_open_closes_it_and_the_next_opening_shows_the_result()
    {
        // The group ends in 2 seconds and the clock jumps 5, so the end passes while the page is
        // open.
        Load(2, 40, ("a", 90));
        Show();
        WallClock.Advance(TimeSpan.FromSeconds(5));
        for (var i = 0; i < 200 && UIController.GetPage<DiscoEventPopup>() is { IsPageDisplayed: true }; i++) Frames();
        Assert.False(UIController.GetPage<DiscoEventPopup>() is { IsPageDisplayed: true });

        // Opening again gives the finished view. With 40 points behind a's 90 the player is
        // second, which has a band, so the button offers a claim.
        var popup = Show();
        Assert.True(popup.isDiscoEnded);
        Assert.True(popup.goFinishedText!.activeSelf);
        Assert.Equal("2", popup.txtOrder!.text);
        Assert.Equal(ScriptLocalization.GENERAL_CLAIM, popup.txtClaimButtonText!.text);
    }

    /// <summary>
    /// A prize needs both a score above zero and a rank within a band; each case lacks one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]   // the best rank, but nothing scored
    [InlineData(5, 3)]   // scored, but third has no band
    public void A_finished_board_without_a_prize_reads_OK_and_its_button_leaves_the_group(int myScore, int expectedRank)
    {
        // Two stronger members push the player to third; without others the player is first even
        // with 0 points.
        if (expectedRank == 3) Load(-10, myScore, ("a", 90), ("b", 40));
        else Load(-10, myScore);
        user.discoEndTime = now - 10;
        var popup = Show();
        Assert.Equal(expectedRank.ToString(), popup.txtOrder!.text);
        Assert.Equal(ScriptLocalization.GENERAL_OK, popup.txtClaimButtonText!.text);
        Assert.True(popup.goRewardText!.activeSelf);
        // Kept to show that leaving pays nothing.
        var coins = user.coins;
        popup.ClaimReward();
        Frames(30);
        Assert.Null(user.discoGroupId);
        // The end time outlives the group, which marks this hour as played.
        Assert.Equal(now - 10, user.discoEndTime);
        Assert.Equal(coins, user.coins);
        Assert.Null(UIController.GetPage<OpenGiftPopup>());
    }

    [Fact]
    public void A_rewarded_rank_opens_the_gift_once_and_leaves_the_group()
    {
        Load(-10, 120, ("a", 90));
        user.discoEndTime = now - 10;
        var popup = Show();
        Assert.Equal("1", popup.txtOrder!.text);
        Assert.True(popup.goRewardParticle!.activeSelf);
        popup.ClaimReward();
        // A second press before the first has played out must not pay again; the gift still holds
        // the one reward of 300.
        popup.ClaimReward();
        Frames(30);
        Assert.Null(user.discoGroupId);
        var gift = UIController.GetPage<OpenGiftPopup>();
        Assert.NotNull(gift);
        Assert.Equal(300, gift!.rewards.Single().amount);
    }

    [Fact]
    public void A_reused_row_of_a_rewarded_rank_shows_no_gift_for_a_rank_without_one()
    {
        var popup = Show();
        var row = popup.rows[0];
        // Ranks passed to a row start at 1, so rank 1 takes the first band.
        row.FillContent(new DiscoUser { id = "a", username = "A", discoScore = 50 }, 1, false);
        Assert.True(row.goGift!.activeSelf);
        // The same row now gets rank 4 and an empty team name. Filling must switch the gift off
        // and hide the team label, or the reused row would keep showing the first member's.
        row.FillContent(new DiscoUser { id = "b", username = "B", discoScore = 50, teamName = "" }, 4, false);
        Assert.False(row.goGift.activeSelf);
        Assert.False(row.txtTeamName!.gameObject.activeSelf);
    }

    [Fact]
    public void The_queues_offer_joins_only_on_its_button_and_shows_the_join_reward_before_the_board()
    {
        config.Disco!.joinReward = new List<Reward> { new(ItemType.Token, 15) };
        var joins = 0;
        // Stands in for the server's matchmaking: it counts the call, joins a prepared group and
        // reports success at once.
        DiscoEventController.JoinOrCreate = done =>
        {
            joins++;
            Load(3600, 0, ("a", 10));
            done(true);
        };
        DiscoEventPopup.OpenOffer();
        for (var i = 0; i < 10 && UIController.GetPage<DiscoEventPopup>() is not { IsPageDisplayed: true }; i++) Frames();
        var popup = UIController.GetPage<DiscoEventPopup>()!;
        // Opening the offer must not join by itself; the count rises when the button is pressed.
        Assert.Equal(0, joins);
        Assert.Equal(ScriptLocalization.GENERAL_JOIN, popup.txtClaimButtonText!.text);
        Assert.True(popup.goClaimButton!.activeSelf);
        Assert.All(popup.rows, r => Assert.False(r.gameObject.activeSelf));

        // Without a group the claim button acts as the join button.
        popup.ClaimReward();
        for (var i = 0; i < 60 && UIController.GetPage<RewardPopup>() is not { IsPageDisplayed: true }; i++) Frames();
        Assert.Equal(1, joins);
        Assert.Equal("g", user.discoGroupId);
        Assert.True(UIController.GetPage<RewardPopup>() is { IsPageDisplayed: true });
    }

    [Fact]
    public void The_queues_offer_to_join_is_not_queued_again_within_its_information_period()
    {
        config.Disco!.showInfoPeriod = 43_200;
        // A last show time of 0 lets the first check queue the offer.
        Quenvale.Game.Data.Preferences.PreferenceHelper.SetEventInfoLastShowTime(Quenvale.Game.Events.EventType.DiscoFever, 0);
        var queue = PopupQueueManager.Create();
        var manager = new Engine.GameObject("Events").AddComponent<Quenvale.Game.Events.EventManager>();
        manager.SetControllersForTests([(Quenvale.Game.Events.EventType.DiscoFever, disco)]);
        // The queue needs the registered openers to turn its entry into the disco page.
        DiscoEventPopup.RegisterOpeners();
        // A queue that has not been created yet counts as not queued.
        bool Queued() => queue.popupQueue?.Any(i => i.type == PopupQueueType.DiscoEventInfo) == true;

        Assert.Equal(Quenvale.Game.Events.EventState.InfoActive, disco.GetState());
        manager.CheckPopupQueues();
        Assert.True(Queued());
        queue.StartQueue();
        for (var i = 0; i < 30 && UIController.GetPage<DiscoEventPopup>() is not { IsPageDisplayed: true }; i++) Frames();
        // Closing without joining leaves the event in its offering state, so it is the information
        // period that must hold back the next offer.
        UIController.GetPage<DiscoEventPopup>()!.CloseButton();
        Engine.GameLoop.RunSeconds(2f);

        // The next return home, or the next start, on the same day: the offer waits for its period.
        manager.CheckPopupQueues();
        Assert.False(Queued());
        Assert.Equal(0, UIController.activePopups);
    }
}
