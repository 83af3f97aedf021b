/*
 * Plays won levels through the star champion controller with the cloud replaced by delegates. Win
 * reports a level, the join hook queues the answer in a list, and AnswerJoins releases it, so a
 * test can decide what happens while a join is still out. The connection is a flag the tests flip.
 * The controller hooks, the player, the config and the stored pending stars are shared outside the
 * instance, so the constructor replaces or clears them and Dispose puts back the hooks, the player
 * and the stored values.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Events.StarChampion;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>Star champion's stars through won levels: the join, stars kept while no group can count them, its states, and the window rule with bullseye.</summary>
public sealed class StarChampionEventTests : FoundationFixture
{
    private readonly User user = User.CreateNew("star");
    private readonly Config config = new();
    private readonly StarChampionController star = new();
    /// <summary>
    /// Joins asked for and not yet answered. Its length tells how many requests the controller has
    /// made since the last answer.
    /// </summary>
    private readonly List<Action> _joins = new();
    private bool _online = true;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field capture the
    /// hooks before the body replaces them.
    /// </summary>
    private readonly Action<Action> _formerJoin = StarChampionController.JoinOrCreate;
    private readonly Func<bool> _formerOnline = StarChampionController.isOnline;

    public StarChampionEventTests()
    {
        App.user = user;
        user.id = "me";
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.StarChampion = new StarChampionConfig
        {
            isActive = true, minLevel = 5, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400, groupMemberCount = 5,
        };
        config.Bullseye = new BullseyeConfig { isActive = false };
        user.level = 20;
        // The delegate reads the field at each call, so changing _online takes effect at once
        // without setting the hook again.
        StarChampionController.isOnline = () => _online;
        // The cloud's join as the store would answer it: the completion runs once the player holds a new group.
        StarChampionController.JoinOrCreate = done => _joins.Add(() =>
        {
            // The group has to exist before the completion runs, because that is when the
            // controller can count the stars it has kept.
            StarChampionGroup.CreateNew(star);
            done();
        });
        // Pending stars live in stored preferences, not in the controller, so a leftover from
        // another test would be added to the first score. They are cleared before Initialize.
        PreferenceHelper.SetStarChampionPendingStars(0, 0);
        star.Initialize(null);
    }

    public override void Dispose()
    {
        PreferenceHelper.SetStarChampionPendingStars(0, 0);
        PreferenceHelper.DeleteStarChampionUserUsersData();
        StarChampionController.isOnline = _formerOnline;
        StarChampionController.JoinOrCreate = _formerJoin;
        MainGameController.lastLevelProgressValues = new LevelProgressValues();
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    /// <summary>
    /// The controller is told of the win first and the shared last-level values are set afterwards,
    /// so OnLevelWon gets this level's stars from its argument and not from that field.
    /// </summary>
    private void Win(int stars)
    {
        var values = new LevelProgressValues { starCount = stars };
        star.OnLevelWon(user, values);
        MainGameController.lastLevelProgressValues = values;
    }

    private void AnswerJoins()
    {
        // The list is copied and emptied before the answers run, so a join requested by a
        // completion lands in the fresh list instead of changing the one being walked.
        var pending = _joins.ToArray();
        _joins.Clear();
        foreach (var j in pending) j();
    }

    [Fact]
    public void The_first_win_joins_and_counts_its_stars_and_later_wins_add_theirs()
    {
        Win(3);
        Assert.Single(_joins);
        // The 3 stars aren't scored yet, as the player has no group until the join is answered.
        // They are held as pending.
        Assert.Equal(0, user.starChampionScore);
        // A second level won while the join is still out is kept, not a second join.
        Win(1);
        Assert.Single(_joins);
        AnswerJoins();
        Assert.False(string.IsNullOrEmpty(user.starChampionGroupId));
        // The 3 and 1 stars are credited together when the join completes, and the pending count
        // drops to zero so they can't be added twice.
        Assert.Equal(4, user.starChampionScore);
        Assert.Equal(0, star.PendingStars);

        Win(2);
        Assert.Empty(_joins);
        Assert.Equal(6, user.starChampionScore);
        Assert.Equal(EventState.Active, star.GetState());

        star.ExitStarChampionGroup();
        // Leaving clears the score, the group id and the join time together; a score left behind
        // would carry over into the next group.
        Assert.Equal((0, null, 0), (user.starChampionScore, user.starChampionGroupId, user.starChampionJoinTime));
    }

    [Fact]
    public void Stars_won_offline_are_kept_and_counted_once_the_connection_is_back()
    {
        _online = false;
        Win(3);
        Win(2);
        // Offline, a win must not ask for a join. The 3 and 2 stars add up to 5 pending, which is
        // also enough for the event to count as active.
        Assert.Empty(_joins);
        Assert.Equal(5, star.PendingStars);
        Assert.Equal(EventState.Active, star.GetState());

        star.OnUpdate();
        Assert.Empty(_joins);
        _online = true;
        // The first update after reconnecting sends the join and the second must see that it is
        // still out, so two updates make one request.
        star.OnUpdate();
        star.OnUpdate();
        Assert.Single(_joins);
        AnswerJoins();
        Assert.Equal(5, user.starChampionScore);
        Assert.Equal(0, star.PendingStars);
        // With the player in a group and nothing pending, a further update has no reason to join
        // again.
        star.OnUpdate();
        Assert.Empty(_joins);
    }

    [Fact]
    public void Stars_kept_in_an_earlier_window_are_not_counted_in_the_next()
    {
        // Pending stars are stored with the start of the window they were won in. These 9 carry a
        // start one week earlier, so they read as 0 and only the 2 won now are scored.
        PreferenceHelper.SetStarChampionPendingStars(star.GetStartTime() - 7 * 86_400, 9);
        Assert.Equal(0, star.PendingStars);
        Win(2);
        AnswerJoins();
        Assert.Equal(2, user.starChampionScore);
    }

    [Fact]
    public void A_won_level_with_no_stars_still_joins()
    {
        // The join hangs on winning the level, not on the stars, so a win with zero still puts the
        // player into a group with a score of 0.
        Win(0);
        AnswerJoins();
        Assert.False(string.IsNullOrEmpty(user.starChampionGroupId));
        Assert.Equal(0, user.starChampionScore);
    }

    [Fact]
    public void The_join_reward_comes_once_per_group_even_when_two_levels_were_played_before_the_home_screen()
    {
        var granted = new List<string>();
        var former = StarChampionController.OpenJoinReward;
        // Replaces the reward popup with a recorder that finishes at once, so the count of titles
        // is the count of join rewards granted.
        StarChampionController.OpenJoinReward = (_, title, done) =>
        {
            granted.Add(title);
            done?.Invoke();
        };
        try
        {
            Win(3);
            AnswerJoins();
            Win(3);
            var completions = 0;
            // Both calls have to run their completion although only the first grants the reward; a
            // completion that was dropped would leave the caller waiting.
            star.AfterStarAnimation(3, () => completions++);
            star.AfterStarAnimation(2, () => completions++);
            Assert.Single(granted);
            Assert.Equal(2, completions);

            // A new group earns its own join reward.
            star.ExitStarChampionGroup();
            Win(1);
            AnswerJoins();
            // A null completion is allowed here. The group is a new one, so a second reward is
            // due.
            star.AfterStarAnimation(1, null);
            Assert.Equal(2, granted.Count);
        }
        finally
        {
            StarChampionController.OpenJoinReward = former;
            // The group that was last rewarded is kept in stored preferences, so it is cleared to
            // keep it out of later tests.
            PreferenceHelper.SetString(PreferenceHelper.Key.STAR_CHAMPION_JOIN_REWARD_GROUP, null);
        }
    }

    [Fact]
    public void A_group_not_loaded_at_an_offline_start_is_loaded_once_the_connection_returns()
    {
        var bullseye = new Quenvale.Game.Events.Bullseye.BullseyeEventController();
        var loads = new List<string>();
        var formerStar = StarChampionController.LoadCurrentGroup;
        var formerBull = Quenvale.Game.Events.Bullseye.BullseyeEventController.LoadCurrentGroup;
        var formerBullOnline = Quenvale.Game.Events.Bullseye.BullseyeEventController.isOnline;
        // The cloud answers only once the group is found, so the loads stay out.
        StarChampionController.LoadCurrentGroup = (id, _) => loads.Add("star " + id);
        // These loads are recorded but never answered, so the controllers have to remember by
        // themselves that one is already under way.
        Quenvale.Game.Events.Bullseye.BullseyeEventController.LoadCurrentGroup = (id, _) => loads.Add("bullseye " + id);
        Quenvale.Game.Events.Bullseye.BullseyeEventController.isOnline = () => _online;
        try
        {
            user.starChampionGroupId = "s1";
            user.bullseyeGroupId = "b1";
            _online = false;
            // Both controllers start offline with a group id but no group, one through
            // OnServerUserInitialized and the other through Initialize. Neither may try to load
            // yet.
            star.OnServerUserInitialized();
            bullseye.Initialize(null);
            star.OnUpdate();
            bullseye.OnUpdate();
            Assert.Empty(loads);
            _online = true;
            // Three updates after reconnecting must give one load per controller. Star champion
            // updates first, which fixes the order expected below.
            for (var i = 0; i < 3; i++)
            {
                star.OnUpdate();
                bullseye.OnUpdate();
            }
            Assert.Equal(new[] { "star s1", "bullseye b1" }, loads);
        }
        finally
        {
            StarChampionController.LoadCurrentGroup = formerStar;
            Quenvale.Game.Events.Bullseye.BullseyeEventController.LoadCurrentGroup = formerBull;
            Quenvale.Game.Events.Bullseye.BullseyeEventController.isOnline = formerBullOnline;
        }
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(5, false)]
    public void A_group_size_above_five_is_logged_and_the_board_fills_only_to_five(int configured, bool logged)
    {
        config.StarChampion!.groupMemberCount = configured;
        config.StarChampion.isBotsActive = true;
        // Thirty names are more than enough for the bots, so a board that stops at 5 is held back
        // by the limit and not by a shortage of names.
        config.NickNames = new NickNameConfig { nicknames = Enumerable.Range(1, 30).Select(i => "Bot" + i).ToArray() };
        Assert.Equal(logged, RankGroupWindows.LogIfOversized(config.StarChampion, "star champion"));
        Assert.Equal(logged, LogSink.Errors.Any(e => e.Contains("groupMemberCount")));
        var group = new StarChampionGroup { id = "g" };
        var built = false;
        // The member list starts empty, so with bots switched on the five places are filled by
        // SetUsers itself.
        group.SetUsers(new List<StarChampionUser>(), () => built = true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The build may finish on a later frame, so frames are run with a short sleep between
        // them. The five second limit turns a completion that never comes into a failed assertion.
        while (!built && watch.ElapsedMilliseconds < 5000)
        {
            Quenvale.Engine.GameLoop.RunFrames(1, 1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(built);
        Assert.Equal(5, group.users.Count);
    }

    /// <summary>
    /// Offline, a player without a group or with an old one sees the event disabled, since neither
    /// a join nor a claim could go through. Online, the old group gives Completed and having no
    /// group gives InfoActive, unless bullseye is open as well.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, EventState> States => new()
    {
        // what, bullseye window open, a group of an earlier window, online, state
        { "no group, nothing won yet", false, false, true, EventState.InfoActive },
        { "no group, offline", false, false, false, EventState.Disabled },
        { "bullseye running too", true, false, true, EventState.Disabled },
        { "earlier window's group, online", false, true, true, EventState.Completed },
        { "earlier window's group, offline", false, true, false, EventState.Disabled },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_follows_the_group_the_window_and_bullseye(string what, bool bullseyeOpen, bool oldGroup, bool online, EventState state)
    {
        var now = DateUtils.GetEpocNowTimeInSeconds();
        if (bullseyeOpen) config.Bullseye = new BullseyeConfig { isActive = true, minLevel = 1, controlType = ControlType.Custom, startTime = now - 10, endTime = now + 3600 };
        if (oldGroup)
        {
            user.starChampionGroupId = "old";
            // A join a day before the current start places the group in an earlier window,
            // although the window itself is still open.
            user.starChampionJoinTime = star.GetStartTime() - 86_400;
        }
        _online = online;
        Assert.True(state == star.GetState(), what);
    }

    /// <summary>
    /// Thursday plus 96 hours ends just as Monday begins, and Monday plus 72 ends just as Thursday
    /// begins, so touching ends don't overlap. With 100 hours bullseye runs 4 hours into Monday,
    /// and with 73 star champion runs 1 hour into Thursday. Monday and Wednesday at 48 hours each
    /// lead up to Friday without crossing it.
    /// </summary>
    public static TheoryData<string, Day[], int, Day[], int, bool> Schedules => new()
    {
        // what, bullseye days and hours, star champion days and hours, overlapping
        { "the shipped turns: Thursday 96 h, Monday 72 h", new[] { Day.Thursday }, 96, new[] { Day.Monday }, 72, false },
        { "bullseye into Monday", new[] { Day.Thursday }, 100, new[] { Day.Monday }, 72, true },
        { "star champion into Thursday", new[] { Day.Thursday }, 96, new[] { Day.Monday }, 73, true },
        { "the same day", new[] { Day.Wednesday }, 24, new[] { Day.Wednesday }, 24, true },
        { "back to back daily", new[] { Day.Monday, Day.Wednesday }, 48, new[] { Day.Friday }, 48, false },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Overlapping_bullseye_and_star_champion_windows_are_a_logged_configuration_error(string what, Day[] bDays, int bHours, Day[] sDays,
        int sHours, bool overlaps)
    {
        // Changes the config it is given and returns the same object, so the later change to
        // isActive acts on the section already checked.
        BaseEventConfig Period(BaseEventConfig c, Day[] days, int hours)
        {
            c.isActive = true;
            c.controlType = ControlType.Period;
            c.pStartDays = days.ToList();
            c.pDuration = hours;
            return c;
        }
        var bullseye = Period(new BullseyeConfig(), bDays, bHours);
        var stars = Period(new StarChampionConfig(), sDays, sHours);
        Assert.True(overlaps == RankGroupWindows.LogIfOverlapping(bullseye, stars), what);
        // The log must agree with the returned value in both directions: no error may be written
        // for schedules that only touch.
        Assert.Equal(overlaps, LogSink.Errors.Any(e => e.Contains("overlaps the star champion window")));
        // A section switched off overlaps nothing.
        stars.isActive = false;
        Assert.False(RankGroupWindows.LogIfOverlapping(bullseye, stars));
    }
}
