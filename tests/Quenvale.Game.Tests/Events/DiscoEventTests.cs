/*
 * Tests the disco controller and its group without any UI. Each test starts with a player above
 * the opening level, an open window and a controller; Join adds a group, and Play takes one level
 * through load and then win or loss. Multiplied points are caught by a replaced SendScore
 * delegate, while the level values report the plain count. The clock, the online switch and the
 * end times are changed to walk through the states, and Dispose resets the statics.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The disco controller: multipliers through a run of wins and losses, its states through one window, and the group's board order.</summary>
public sealed class DiscoEventTests : FoundationFixture
{
    private readonly User user = User.CreateNew("dancer");
    private readonly Config config = new();
    private readonly DiscoEventController disco = new();
    /// <summary>
    /// The points passed to SendScore, one entry per scoring win, after multiplication.
    /// </summary>
    private readonly List<int> sent = new();
    private readonly Action<string, int> _send = DiscoGroup.SendScore;
    private readonly Action<string, Action> _load = DiscoEventController.LoadCurrentGroup;
    /// <summary>
    /// Read through the isOnline delegate at each call, so a test can go offline midway by setting
    /// this field.
    /// </summary>
    private bool online = true;
    private readonly int now;

    public DiscoEventTests()
    {
        now = DateUtils.GetEpocNowTimeInSeconds();
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        DiscoEventController.isOnline = () => online;
        // Finishes at once without loading, so the group in memory stays the one the test joined.
        DiscoEventController.LoadCurrentGroup = (_, done) => done();
        DiscoGroup.SendScore = (_, score) => sent.Add(score);
        // The window began two hours ago and ends in a day. The single band covers index 0, so
        // just first place is rewarded.
        config.Disco = new DiscoConfig
        {
            isActive = true, minLevel = 12, unlockedLevel = 5, controlType = ControlType.Custom, startTime = now - 7200, endTime = now + 86_400,
            groupMemberCount = 5,
            rankRewards = new List<EventReward> { new() { startIndex = 0, endIndex = 0, rewards = new List<Reward> { new(ItemType.Token, 300) } } },
        };
        user.id = "me";
        user.level = 40;
        disco.Initialize(null);
        // Clears the flow's static state, such as the kept streak, before each test and again in
        // Dispose.
        MainGameController.Reset();
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        DiscoEventController.isOnline = () => true;
        DiscoGroup.SendScore = _send;
        DiscoEventController.LoadCurrentGroup = _load;
        MainGameController.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds the group with the player last in the list and joins it. The end is counted from the
    /// fixed moment, so a negative endsIn gives a group that is already over.
    /// </summary>
    private DiscoGroup Join(int endsIn = 3000, params DiscoUser[] others)
    {
        var me = new DiscoUser(user);
        var group = new DiscoGroup { id = "g", memberCount = 1 + others.Length, endTime = now + endsIn, users = others.Append(me).ToList() };
        disco.JoinDiscoGroup(group);
        return group;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    public void A_streak_gives_its_multiplier(int streak, int multiplier) => Assert.Equal(multiplier, disco.GetDiscoStreak(streak));

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_streak_outside_0_to_2_is_an_error(int streak) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => disco.GetDiscoStreak(streak));

    // One level through the game flow's order: the streak kept at the load, then a win or a loss.
    private LevelProgressValues Play(int targets, bool win)
    {
        // The load itself drops the player's stored streak, so it has to be copied first. A win
        // then continues from the streak held before the level.
        MainGameController.tempDiscoStreak = user.discoStreak;
        disco.OnLevelLoaded(user);
        var values = new LevelProgressValues { levelTargetCount = targets };
        if (win) disco.OnLevelWon(user, values);
        else MainGameController.LevelFailed();
        return values;
    }

    [Fact]
    public void Wins_in_a_row_multiply_by_1_5_10_and_a_loss_starts_again_at_1()
    {
        var group = Join();
        var played = new (int Targets, bool Win)[] { (4, true), (6, true), (5, true), (7, true), (9, false), (3, true) };
        var earned = played.Select(p => Play(p.Targets, p.Win)).ToList();

        // Targets times multiplier: 4 x 1, 6 x 5, 5 x 10, 7 x 10, then after the loss 3 x 1. The
        // loss sends nothing, and the sum is 157.
        Assert.Equal(new[] { 4, 30, 50, 70, 3 }, sent);
        Assert.Equal(157, group.myUser!.discoScore);
        // The level values carry the unmultiplied count and whether the streak rose.
        Assert.Equal(new[] { 4, 6, 5, 7, 0, 3 }, earned.Select(v => v.earnedDiscoScore));
        // The streak rises from 0 to 1 to 2 and stops there, so the third and fourth wins report
        // no rise. After the loss it starts over and rises again.
        Assert.Equal(new[] { true, true, false, false, false, true }, earned.Select(v => v.isEarnedDiscoStreak));
        Assert.Equal(1, user.discoStreak);
    }

    [Fact]
    public void Leaving_a_level_midway_costs_the_streak()
    {
        Join();
        Play(4, true);
        Play(4, true);
        // Two wins bring the streak to 2, which multiplies by 10.
        Assert.Equal(10, disco.GetDiscoStreak());
        MainGameController.tempDiscoStreak = user.discoStreak;
        disco.OnLevelLoaded(user);
        // After the load the running level still plays at 10, but the stored streak already gives
        // 1. Quitting without a win therefore needs no further step to cost the streak.
        Assert.Equal(10, disco.currentLevelStreak);
        Assert.Equal(1, disco.GetDiscoStreak());
    }

    [Fact]
    public void Without_a_group_or_below_the_level_nothing_is_scored()
    {
        // The first win has no group. The second has one, but level 5 is below the minimum of 12.
        Assert.Equal(0, Play(8, true).earnedDiscoScore);
        user.level = 5;
        Join();
        Assert.Equal(0, Play(8, true).earnedDiscoScore);
        Assert.Empty(sent);
    }

    [Fact]
    public void An_ended_group_takes_no_more_points()
    {
        Join(endsIn: -5);
        var values = Play(8, true);
        // The level still reports its 8 targets, while nothing goes to the ended group.
        Assert.Equal(8, values.earnedDiscoScore);
        Assert.Empty(sent);
    }

    [Fact]
    public void Through_one_window_the_event_offers_a_group_runs_it_shows_the_result_and_stays_hidden_after_the_claim()
    {
        // Without a group the open window gives an offer, and joining needs a connection, so
        // offline the event is disabled.
        Assert.Equal(EventState.InfoActive, disco.GetState());
        online = false;
        Assert.Equal(EventState.Disabled, disco.GetState());
        online = true;

        Join(endsIn: 3000);
        Assert.Equal(EventState.Active, disco.GetState());
        Assert.Equal(EventButtonState.Timer, disco.GetRealButtonState());
        // Once joined, the end shown is the group's own and not the window's.
        Assert.Equal(now + 3000, disco.GetEndTime());

        // Both the group and the player record the end, so the test moves both into the past.
        disco.discoGroup!.endTime = now - 1;
        user.discoEndTime = now - 1;
        Assert.True(disco.IsDiscoEnded());
        Assert.Equal(EventState.Progress, disco.GetState());
        Assert.Equal(EventButtonState.Finished, disco.GetRealButtonState());
        online = false;
        // Offline the waiting result is not announced as Progress; the state falls back to Active.
        Assert.Equal(EventState.Active, disco.GetState());
        online = true;

        disco.ExitDiscoGroup();
        Assert.Equal(now - 1, user.discoEndTime);
        // The kept end time lies inside the current window, which tells the controller that the
        // player has already had this window's group.
        Assert.Equal(EventState.Disabled, disco.GetState());
        Assert.Equal(EventButtonState.Disabled, disco.GetRealButtonState());
        // The ended-check is a query: asked without a group it answers false and keeps the end time.
        Assert.False(disco.IsDiscoEnded());
        Assert.Equal(now - 1, user.discoEndTime);

        // The next window offers the event again and forgets the old end time.
        config.Disco!.startTime = now + 10;
        config.Disco.endTime = now + 86_400;
        config.Disco.SetEventRangeEpoch();
        WallClock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(EventState.InfoActive, disco.GetState());
        // By the time the state has been answered, the end time of the former window is back to 0.
        Assert.Equal(0, user.discoEndTime);
    }

    /// <summary>
    /// The state is Locked in both cases, but the button differs: at level 5 it is hidden when the
    /// event opens at 30 and shown locked when it opens at 8.
    /// </summary>
    [Theory]
    [InlineData(30, EventState.Locked, EventButtonState.Disabled)]
    [InlineData(8, EventState.Locked, EventButtonState.Locked)]
    public void Below_the_opening_level_the_event_is_locked(int minLevel, EventState state, EventButtonState button)
    {
        config.Disco!.minLevel = minLevel;
        user.level = 5;
        Assert.Equal(state, disco.GetState());
        Assert.Equal(button, disco.GetRealButtonState());
    }

    [Fact]
    public void The_board_puts_the_best_first_and_the_player_ahead_of_equal_scores()
    {
        var group = Join(3000, new DiscoUser { id = "a", username = "A", discoScore = 40 }, new DiscoUser { id = "b", username = "B", discoScore = 0 },
            new DiscoUser { id = "c", username = "C", discoScore = 90 });
        // Ties the player with a at 40, so that the order tests the tie rule.
        group.myUser!.discoScore = 40;
        group.SetUsers();
        Assert.Equal(new[] { "c", "me", "a", "b" }, group.users.Select(u => u.id));
        Assert.Equal(2, group.GetUserOrder());
        // Second place has no band here. With 95 points the player passes c's 90, and the reward
        // appears once SetUsers has sorted the list again.
        Assert.False(group.IsAnyAvailableRewards());
        group.myUser.discoScore = 95;
        group.SetUsers();
        Assert.True(group.IsAnyAvailableRewards());
    }

    [Fact]
    public void The_level_popups_strip_reads_the_group_and_a_join_from_it_shows_the_join_reward()
    {
        Assert.False(disco.IsGroupLoaded());
        Assert.Empty(disco.GetProgressMembers());
        config.Disco!.joinReward = new List<Reward> { new(ItemType.Token, 15) };
        Reward[]? shown = null;
        // Saved locally and restored in the finally block, because Dispose does not touch this
        // delegate.
        var openJoinReward = DiscoEventController.OpenJoinReward;
        // Records the rewards and reports the popup closed straight away, so the caller's callback
        // can be checked without UI.
        DiscoEventController.OpenJoinReward = (rewards, done) => { shown = rewards; done?.Invoke(); };
        try
        {
            Join(3000, new DiscoUser { id = "a", username = "A", teamAvatar = 2, discoScore = 12 });
            disco.discoGroup!.SetUsers();
            Assert.True(disco.IsGroupLoaded());
            // The strip lists the members in board order with their scores, the player included.
            Assert.Equal(new[] { ("a", 12), ("me", 0) }, disco.GetProgressMembers().Select(m => (m.id!, m.score)));
            var closed = false;
            disco.ShowJoinReward(() => closed = true);
            Assert.True(closed);
            Assert.Equal(15, shown!.Single().amount);
        }
        finally { DiscoEventController.OpenJoinReward = openJoinReward; }
    }
}
