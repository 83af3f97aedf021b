/*
 * Pins down how TeamEventController answers for one player: the event's state, its button, who
 * gets won balls, which rewards are still open and which rank counts. The constructor puts a test
 * player and a config with an open event window into static hooks that the game code reads, then
 * initializes the controller, and Dispose undoes this so the next test starts from a known state.
 * Tests then change the player, the team or the window and ask the controller again. Join supplies
 * a loaded team and CloseWindow ends the event. The last two tests go through the event button and
 * EventManager instead of calling the controller alone.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The team event's states and button, the booking of won balls, the reward counts and the rank rules.</summary>
public sealed class TeamEventControllerTests : FoundationFixture
{
    private readonly User user = User.CreateNew("teamer");
    private readonly Config config = new();
    private readonly TeamEventController controller = new();
    private readonly int now;

    /// <summary>
    /// The controller object exists from the field initializer, but Initialize comes last, once the
    /// user, the remote config and the online hook it may consult are set.
    /// </summary>
    public TeamEventControllerTests()
    {
        // Read once, so that the start and end of the window are measured from the same second.
        now = DateUtils.GetEpocNowTimeInSeconds();
        UserServices.Reset();
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        TeamEventController.isOnline = () => true;
        // Goals lie at team scores 10 and 30, for 50 and 100 tokens. The rank reward covers
        // indexes 0 to 2, counted from zero and with both ends included, which means ranks 1 to 3.
        // The window opened 100 seconds ago and has a full day to run.
        config.TeamEvent = new TeamEventConfig
        {
            isActive = true, minLevel = 12, unlockedLevel = 4, showInfoPeriod = 86_400, controlType = ControlType.Custom,
            startTime = now - 100, endTime = now + 86_400,
            teamRewards = new List<SliderReward>
            {
                new() { score = 10, rewardIndex = 0, rewards = new[] { new Reward(ItemType.Token, 50) } },
                new() { score = 30, rewardIndex = 1, rewards = new[] { new Reward(ItemType.Token, 100) } },
            },
            rankRewards = new List<EventReward>
            {
                new() { startIndex = 0, endIndex = 2, rewards = new List<Reward> { new(ItemType.Token, 300) } },
            },
            objectCount = 3,
        };
        // The id is what ties the player to the member ids in Join and to the "me" entry of a
        // written history.
        user.id = "me";
        user.username = "Me";
        user.level = 20;
        user.canJoinTeamEvent = true;
        // The information popup was shown a moment ago.
        PreferenceHelper.SetEventInfoLastShowTime(EventType.Team, now);
        controller.Initialize(null);
    }

    /// <summary>
    /// The user, the server flag and the online hook are static and would outlive this test object,
    /// so they are put back before the base fixture cleans up.
    /// </summary>
    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        TeamEventController.isOnline = () => true;
        UserServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Setting both teamId and myTeam makes the team count as loaded; a teamId alone stands for a
    /// team still loading. The team score is passed in separately and need not be the sum of the
    /// members' scores, so a test can reach a goal without inventing contributors.
    /// </summary>
    private Team Join(int eventScore, params (string id, int score)[] others)
    {
        var team = new Team { id = "t", name = "Owls", avatar = 2, eventScore = eventScore, memberIds = new List<string> { "me" } };
        // The list holds the same User object as the fixture, so a score set on the player after
        // Join is also the score seen in the team.
        team.teamUsers.Add(user);
        foreach (var (id, score) in others)
        {
            team.teamUsers.Add(new User { id = id, username = id, teamEventScore = score, teamId = "t" });
            team.memberIds.Add(id);
        }
        user.teamId = "t";
        user.myTeam = team;
        return team;
    }

    /// <summary>
    /// Moves the end to 10 seconds ago, still later than the start at 100 seconds ago, so the event
    /// has run and finished. SetEventRangeEpoch follows the change, as it does where the new-window
    /// test moves startTime.
    /// </summary>
    private void CloseWindow()
    {
        config.TeamEvent!.endTime = now - 10;
        config.TeamEvent.SetEventRangeEpoch();
    }

    /// <summary>
    /// A team score of 12 reaches only the goal at 10. With an own score of 2 the button is
    /// Claimable, with 0 it stays a Timer, since a player without balls has nothing to claim. At 40
    /// with two collected rewards nothing is left and the event is Disabled. Levels 9 and 5 both
    /// lie between 4 and 12 and are both Locked, but the button is Locked for 9 and Disabled for 5,
    /// so it has a limit of its own between them.
    /// </summary>
    [Theory]
    // level, online, team: none / not loaded / loaded; team score, own score, collected; expected state, button
    [InlineData(20, true, "none", 0, 0, 0, EventState.InfoActive, EventButtonState.Timer)]
    [InlineData(20, false, "none", 0, 0, 0, EventState.Disabled, EventButtonState.Timer)]
    [InlineData(20, true, "not loaded", 0, 0, 0, EventState.Active, EventButtonState.Disabled)]
    [InlineData(20, true, "loaded", 5, 2, 0, EventState.Active, EventButtonState.Timer)]
    [InlineData(20, true, "loaded", 12, 2, 0, EventState.Active, EventButtonState.Claimable)]
    [InlineData(20, true, "loaded", 12, 0, 0, EventState.Active, EventButtonState.Timer)]
    [InlineData(20, true, "loaded", 40, 2, 2, EventState.Disabled, EventButtonState.Disabled)]
    [InlineData(9, true, "none", 0, 0, 0, EventState.Locked, EventButtonState.Locked)]
    [InlineData(5, true, "none", 0, 0, 0, EventState.Locked, EventButtonState.Disabled)]
    public void States_follow_the_team_the_scores_and_the_level(int level, bool online, string team, int teamScore, int ownScore, int collected,
        EventState state, EventButtonState button)
    {
        user.level = level;
        TeamEventController.isOnline = () => online;
        if (team == "not loaded") user.teamId = "t";
        if (team == "loaded") Join(teamScore);
        user.teamEventScore = ownScore;
        // Collected indexes run from 0 to collected - 1: 2 gives 0 and 1, and 0 gives an empty
        // list.
        user.teamEventCollectedRewardIndexes = Enumerable.Range(0, collected).ToList();
        Assert.Equal(state, controller.GetState());
        Assert.Equal(button, controller.GetRealButtonState());
    }

    /// <summary>
    /// Team, scores and window stay the same throughout; only canJoinTeamEvent flips, so the
    /// changed answers come from that flag.
    /// </summary>
    [Fact]
    public void A_player_who_may_not_take_part_sees_nothing_and_its_levels_carry_no_balls()
    {
        Join(0);
        Assert.True(controller.IsCollecting());
        user.canJoinTeamEvent = false;
        Assert.Equal(EventState.Disabled, controller.GetState());
        Assert.Equal(EventButtonState.Disabled, controller.GetRealButtonState());
        Assert.False(controller.IsCollecting());
    }

    /// <summary>
    /// IsAnyCollectableReward compares how many goals are reached with how many rewards were
    /// collected. A score of 30 reaches two goals against one collected, so one is open; 12 reaches
    /// one against one, so none is, although index 0 itself was not taken.
    /// IsCollectableTeamEventIndex looks at the index instead and refuses just the collected 1.
    /// </summary>
    [Fact]
    public void Collectable_rewards_are_a_count_whichever_index_was_collected()
    {
        user.teamEventCollectedRewardIndexes = new List<int> { 1 };
        Assert.True(controller.IsAnyCollectableReward(30));
        Assert.False(controller.IsAnyCollectableReward(12));
        Assert.False(controller.IsCollectableTeamEventIndex(1));
        Assert.True(controller.IsCollectableTeamEventIndex(0));
    }

    [Fact]
    public void Won_balls_go_to_the_player_and_the_loaded_team_or_wait_for_the_team_to_load()
    {
        // Only the id is set, so there is no team object yet to add the balls to. The player's own
        // score rises at once, and the team's share of 3 waits in the preferences.
        user.teamId = "t";
        controller.OnLevelWon(user, new LevelProgressValues { eventBallCount = 3 });
        Assert.Equal(3, user.teamEventScore);
        Assert.Equal(3, PreferenceHelper.GetAppendableTeamEventScoreCount());

        var team = new Team { id = "t", eventScore = 10 };
        team.teamUsers.Add(user);
        team.memberCount = 1;
        // Handing the team over settles the waiting share: 10 + 3 = 13. The stored count must drop
        // to 0 with it, or the same balls would be added again at the next load.
        user.SetMyTeam(team);
        Assert.Equal(13, team.eventScore);
        Assert.Equal(0, PreferenceHelper.GetAppendableTeamEventScoreCount());

        // With the team loaded both scores move together and nothing has to wait: 3 + 2 = 5 and 13
        // + 2 = 15.
        controller.AppendTeamEventScore(2);
        Assert.Equal((5, 15), (user.teamEventScore, team.eventScore));

        // Nothing is booked once the window is closed.
        CloseWindow();
        controller.AppendTeamEventScore(4);
        Assert.Equal((5, 15), (user.teamEventScore, team.eventScore));
    }

    [Fact]
    public void Ranks_put_the_player_first_among_equal_scores_and_only_ranks_with_a_reward_count()
    {
        // Ranks count from 1 while the config's indexes count from 0, so rank 3 is index 2, the
        // last with a reward, and rank 4 gives null.
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(1, 4).Select(r => config.TeamEvent!.GetRewardsByOrder(r) is not null));

        var team = Join(40, ("a", 9), ("b", 7), ("c", 7));
        user.teamEventScore = 7;
        // While the window is open there is no rank yet.
        Assert.Equal(0, team.TeamEventRank(user, controller));
        CloseWindow();
        // Only "a" with 9 stands above the player's 7. "b" and "c" have 7 as well but are placed
        // behind, which makes the player second and within the rewarded ranks.
        Assert.Equal(2, team.TeamEventRank(user, controller));
        Assert.True(team.IsTeamEventHistoryRankRewardAvailable(user, controller));

        // The history, once written, decides; an entry without a score gets nothing.
        team.eventHistory = new List<TeamEventUser>
        {
            new() { id = "a", teamEventScore = 9 }, new() { id = "b", teamEventScore = 8 }, new() { id = "c", teamEventScore = 8 },
            new() { id = "me", teamEventScore = 7 },
        };
        // The live scores would still say rank 2. In the history "a", "b" and "c" have 9, 8 and 8
        // against the player's 7, which gives rank 4 and no reward.
        Assert.Equal(4, team.TeamEventRank(user, controller));
        Assert.False(team.IsTeamEventHistoryRankRewardAvailable(user, controller));
        // Entry 3 is the player's own. Rank 0 stands for no rank, the same answer as while the
        // window is open.
        team.eventHistory[3].teamEventScore = 0;
        Assert.Equal(0, team.TeamEventRank(user, controller));
    }

    [Fact]
    public void After_the_window_a_scorer_with_a_pending_reward_gets_the_result_and_a_claimed_rank_ends_it()
    {
        // The score of 12 has reached the first goal, and the player's 3 against 9 gives rank 2,
        // so both a team reward and a rank reward are pending after the end.
        var team = Join(12, ("a", 9));
        user.teamEventScore = 3;
        CloseWindow();
        Assert.Equal(EventState.Completed, controller.GetState());
        Assert.Equal(EventButtonState.Finished, controller.GetRealButtonState());
        Assert.Equal(PopupQueueType.TeamEventResult, controller.GetPopupQueueType());

        // Offline the result waits.
        TeamEventController.isOnline = () => false;
        Assert.Equal(EventState.Disabled, controller.GetState());
        TeamEventController.isOnline = () => true;

        // The reached team reward collected and the rank reward claimed: nothing is left.
        user.teamEventCollectedRewardIndexes = new List<int> { 0 };
        // Taking the team reward is not enough to end the event, because the rank reward is still
        // open.
        Assert.Equal(EventState.Completed, controller.GetState());
        // Clearing canJoinTeamEvent is how a claimed rank reward is recorded; the popup leaves the
        // same mark when it hands the reward out.
        user.canJoinTeamEvent = false;
        Assert.Equal(EventState.Disabled, controller.GetState());
        Assert.Equal(EventButtonState.Disabled, controller.GetRealButtonState());
        Assert.NotNull(team);
    }

    [Fact]
    public void A_new_window_lets_the_player_take_part_again_also_when_it_opened_while_the_game_was_closed()
    {
        // Without a remembered window the first ResetIfNewWindow call takes the current one as
        // known. The score, the collected reward and the flag are set only afterwards, so that
        // this call cannot wipe them.
        PlayerPrefs.DeleteKey(EventWindowMemory.Key(EventType.Team));
        controller.ResetIfNewWindow();
        user.teamEventScore = 8;
        user.teamEventCollectedRewardIndexes = new List<int> { 0 };
        user.canJoinTeamEvent = false;
        // The window is the same as at the last call, so the answer is false and the score of 8
        // survives.
        Assert.False(controller.ResetIfNewWindow());
        Assert.Equal(8, user.teamEventScore);

        // Moving the start from 100 to 5 seconds ago is enough to make it a new window, although
        // the end is unchanged. The reset then clears score and collected rewards and lets the
        // player join again.
        config.TeamEvent!.startTime = now - 5;
        config.TeamEvent.SetEventRangeEpoch();
        Assert.True(controller.ResetIfNewWindow());
        Assert.Equal((0, 0, true), (user.teamEventScore, user.teamEventCollectedRewardIndexes.Count, user.canJoinTeamEvent));
    }

    [Fact]
    public void A_level_without_balls_plays_no_flight_and_goes_on_at_once()
    {
        var button = EventButton.Create<TeamEventButton>(new GameObject("Column").transform, System.Numerics.Vector2.Zero);
        button.Initialize(controller);
        var done = 0;
        // With 0 balls the callback must run inside the call itself, as whatever waits for the
        // flight would otherwise hang.
        button.PlayScoreAnimationIfNeeded(0, () => done++);
        Assert.Equal(1, done);
        button.PlayScoreAnimationIfNeeded(3, () => done++);
        Assert.Equal(1, done);
        // Gives the flight of 3 balls at most 20 steps of 0.05, one second on the clock, and stops
        // as soon as the callback has run. The clock and the frames are both moved by hand in each
        // step.
        for (var i = 0; i < 20 && done < 2; i++)
        {
            Clock.Advance(0.05);
            GameLoop.RunFrames(1);
        }
        Assert.Equal(2, done);
    }

    [Fact]
    public void The_event_manager_hands_a_won_levels_balls_to_the_team_event_and_answers_whether_levels_carry_balls()
    {
        var manager = new GameObject("Events").AddComponent<EventManager>();
        // The cast makes the tuples carry the base type. Tuples are value types, so an array of
        // them with TeamEventController inside would not convert to one with BaseEventController.
        manager.SetControllersForTests(new[] { (EventType.Team, (BaseEventController)controller) });
        var team = Join(0);
        Assert.True(manager.IsTeamEventCollecting());
        manager.OnLevelWon(user, new LevelProgressValues { eventBallCount = 2 });
        Assert.Equal((2, 2), (user.teamEventScore, team.eventScore));

        // Every team reward taken and no rank pending: the levels carry no more balls.
        user.teamEventCollectedRewardIndexes = new List<int> { 0, 1 };
        // The team score is only 2 and has reached neither goal, so it is the two collected
        // entries against two goals that stop the balls.
        Assert.False(manager.IsTeamEventCollecting());
    }
}
