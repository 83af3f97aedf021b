/*
 * Exercises the bullseye controller by feeding it level loads and wins through the game flow's
 * static event slot. The constructor installs a player, a config with an open window and a
 * forwarder to one controller; Dispose puts the statics back. Most tests join a group first, then
 * play levels or change the clock window, the level, the online switch or the rival event, and
 * read the score, streak or state. The board test also drives engine frames, because the board and
 * its bot cache finish outside the calling code.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The bullseye streak and score through the game flow's level loads and wins, its states and its board.</summary>
public sealed class BullseyeEventTests : FoundationFixture
{
    private readonly User user = User.CreateNew("bull");
    private readonly Config config = new();
    private readonly BullseyeEventController bullseye = new();
    /// <summary>
    /// Taken in a field initialiser, so it holds the earlier listener before the constructor body
    /// replaces the static one.
    /// </summary>
    private readonly ILevelLiveEvents _formerEvents = MainGameController.LiveEvents;

    /// <summary>
    /// Forwards both flow callbacks to one controller, so that a level played here reaches bullseye
    /// and no other event.
    /// </summary>
    private sealed class Only(BullseyeEventController c) : ILevelLiveEvents
    {
        public void OnLevelLoaded(User u) => c.OnLevelLoaded(u);
        public void OnLevelWon(User u, LevelProgressValues v) => c.OnLevelWon(u, v);
    }

    public BullseyeEventTests()
    {
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The window opened 100 seconds ago and closes in a day, so it is running at the start of
        // each test. The group size of 5 decides how many bots the board test expects.
        config.Bullseye = new BullseyeConfig
        {
            isActive = true, minLevel = 5, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400, groupMemberCount = 5,
        };
        // Star champion starts switched off because bullseye hides while both windows are open.
        config.StarChampion = new StarChampionConfig { isActive = false };
        user.level = 20;
        BullseyeEventController.isOnline = () => true;
        bullseye.Initialize(null);
        MainGameController.LiveEvents = new Only(bullseye);
    }

    public override void Dispose()
    {
        MainGameController.LiveEvents = _formerEvents;
        // The bot cache lives in the preferences and would otherwise carry bots from one test into
        // the next.
        PreferenceHelper.DeleteBullseyeUsersData();
        App.user = null;
        User.isServerUser = false;
        BullseyeEventController.isOnline = () => true;
        base.Dispose();
    }

    // A level's start as the game flow takes it, then its win through the flow's booking or its loss.
    private LevelProgressValues Play(bool win)
    {
        // The streak is copied before the load, in the flow's order, so that it is on hand when
        // the level's outcome is booked.
        MainGameController.tempBullseyeStreak = user.bullseyeStreak;
        MainGameController.LiveEvents.OnLevelLoaded(user);
        var values = new LevelProgressValues();
        if (win) MainGameController.LiveEvents.OnLevelWon(user, values);
        else MainGameController.LevelFailed();
        return values;
    }

    /// <summary>
    /// Runs engine frames until the condition holds, for work that completes through callbacks. The
    /// short sleep gives worker threads time between frames, and after five seconds a timeout fails
    /// the test instead of letting it hang.
    /// </summary>
    private static void PumpUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > 5000) throw new TimeoutException("the board was not built");
            Quenvale.Engine.GameLoop.RunFrames(1, 1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The period equals the current window's start, which makes this a group of the running
    /// window. It needs the initialised controller from the constructor.
    /// </summary>
    private void Join() => bullseye.JoinBullseyeGroup(new BullseyeGroup { id = "g1", memberCount = 1, period = bullseye.GetStartTime() });

    [Fact]
    public void Wins_in_a_row_climb_the_streak_and_a_loss_drops_it_keeping_the_score()
    {
        Join();
        // Joining alone gives a score of 1 and a streak of 2.
        Assert.Equal((1, 2), (user.bullseyeScore, user.bullseyeStreak));
        var seen = new List<(int, int, bool)>();
        for (var i = 0; i < 6; i++)
        {
            var values = Play(win: true);
            seen.Add((user.bullseyeScore, user.bullseyeStreak, values.isEarnedBullseyeStreak));
            Assert.Equal(user.bullseyeScore, values.bullseyeScore);
        }
        // Each win adds the streak held before it, then raises the streak: 1 + 2 = 3, 3 + 4 = 7, 7
        // + 6 = 13, 13 + 10 = 23. At 10 the streak stays put, so the earned flag turns false while
        // the score still grows by 10 a win.
        Assert.Equal(new[] { (3, 4, true), (7, 6, true), (13, 10, true), (23, 10, false), (33, 10, false), (43, 10, false) }, seen);

        Play(win: false);
        // The loss costs the streak but no points, so the next win adds 1 and gives 44.
        Assert.Equal((43, 1), (user.bullseyeScore, user.bullseyeStreak));
        Play(win: true);
        Assert.Equal((44, 2), (user.bullseyeScore, user.bullseyeStreak));
    }

    [Fact]
    public void A_loss_right_after_joining_leaves_score_one_and_streak_one()
    {
        Join();
        Play(win: false);
        Assert.Equal((1, 1), (user.bullseyeScore, user.bullseyeStreak));
    }

    /// <summary>
    /// The regular steps are 1, 2, 4, 6 and 10. A stored value off that ladder, such as 3, 5 or 0,
    /// goes straight to 10 and counts as a rise; 10 itself does not rise.
    /// </summary>
    [Theory]
    [InlineData(3, 10, true)]
    [InlineData(5, 10, true)]
    [InlineData(10, 10, false)]
    [InlineData(0, 10, true)]
    public void Unusual_stored_streaks_advance_to_ten(int stored, int after, bool earned)
    {
        Join();
        user.bullseyeStreak = stored;
        Assert.Equal(earned, bullseye.AppendBullseyeStreak(false));
        Assert.Equal(after, user.bullseyeStreak);
    }

    [Fact]
    public void Without_a_group_a_win_changes_nothing_but_allows_joining()
    {
        var values = Play(win: true);
        Assert.Equal((0, 1, false), (user.bullseyeScore, user.bullseyeStreak, values.isEarnedBullseyeStreak));
        // The win without a group scores nothing but opens the way to join, which moves the state
        // to Progress.
        Assert.True(bullseye.canJoinBullseyeGroup);
        Assert.Equal(EventState.Progress, bullseye.GetState());
    }

    [Fact]
    public void States_follow_the_group_the_window_and_star_champion()
    {
        Assert.Equal(EventState.InfoActive, bullseye.GetState());
        BullseyeEventController.isOnline = () => false;
        Assert.Equal(EventState.Disabled, bullseye.GetState());
        BullseyeEventController.isOnline = () => true;

        Join();
        Assert.Equal(EventState.Active, bullseye.GetState());
        Assert.False(bullseye.IsRewardAvailable());

        // Both windows open: bullseye hides.
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // This window overlaps the bullseye window at the present moment, which is enough to hide
        // bullseye even from a joined player.
        config.StarChampion = new StarChampionConfig { isActive = true, controlType = ControlType.Custom, startTime = now - 10, endTime = now + 100 };
        Assert.Equal(EventState.Disabled, bullseye.GetState());
        config.StarChampion = new StarChampionConfig { isActive = false };

        // A group of an earlier window waits for its result (online only).
        user.bullseyeJoinTime = bullseye.GetStartTime() - 1;
        // Moving the group's period an hour before the current start makes it a leftover of an
        // earlier window, whose result is still owed.
        bullseye.bullseyeGroup!.period = bullseye.GetStartTime() - 3600;
        Assert.True(bullseye.IsRewardAvailable());
        Assert.Equal(EventState.Completed, bullseye.GetState());
        Assert.Equal(PopupQueueType.BullseyeResult, bullseye.GetPopupQueueType());
        BullseyeEventController.isOnline = () => false;
        Assert.Equal(EventState.Disabled, bullseye.GetState());

        // Level 1 is below the minimum of 5, and the group is left first because a waiting result
        // would otherwise decide the state.
        user.level = 1;
        BullseyeEventController.isOnline = () => true;
        bullseye.ExitBullseyeGroup();
        Assert.Equal(EventState.Locked, bullseye.GetState());
    }

    [Fact]
    public void The_board_puts_the_player_ahead_of_equal_scores_and_pads_with_bots_from_the_cache_first()
    {
        PreferenceHelper.DeleteBullseyeUsersData();
        config.Bullseye!.isBotsActive = true;
        config.NickNames = new NickNameConfig { nicknames = new[] { "Ada", "Bo", "Cy", "Di", "Ed" } };
        Join();
        user.bullseyeScore = 5;
        var group = bullseye.bullseyeGroup!;
        var done = false;
        // The list holds the other members; the player is added while the board is built. Player
        // and x are tied at 5, which tests the tie rule.
        group.SetUsers(new List<BullseyeUser> { new() { id = "x", username = "X", bullseyeScore = 5 }, new() { id = "y", username = "Y", bullseyeScore = 9 } }, () => done = true);
        PumpUntil(() => done);
        Assert.Equal(new[] { "y", user.id, "x" }, group.users.Take(3).Select(u => u.id));
        Assert.Equal(2, group.GetUserOrder());
        // Three real members in a group of 5 leave two places for bots, each with a score of 1.
        var bots = group.users.Skip(3).ToList();
        Assert.Equal(2, bots.Count);
        Assert.All(bots, b => Assert.True(b.IsBot && b.bullseyeScore == 1));

        // The cache is written on a worker; built again with one row more, the first cached bot comes back.
        var cached = 0;
        // Polls until both bots can be read back. Rebuilding sooner could find an empty cache and
        // make new bots.
        PumpUntil(() =>
        {
            PreferenceHelper.GetBullseyeUserList<BullseyeUser>(list => cached = list.Count);
            return cached == 2;
        });
        done = false;
        // Three others and the player fill four of the five places, so one bot is needed, and it
        // must be the first one cached.
        group.SetUsers(new List<BullseyeUser> { new() { id = "x", bullseyeScore = 5 }, new() { id = "y", bullseyeScore = 9 }, new() { id = "z", bullseyeScore = 2 } }, () => done = true);
        PumpUntil(() => done);
        Assert.Equal(new[] { bots[0].username }, group.users.Where(u => u.IsBot).Select(u => u.username));
    }

    [Fact]
    public void A_rank_beyond_every_band_gets_the_participation_box() =>
        Assert.Equal(GiftBoxType.Brown, new BullseyeConfig { rankRewards = new() }.GetRewardsByOrder(9).giftBoxType);
}
