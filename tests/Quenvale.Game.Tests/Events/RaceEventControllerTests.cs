/*
 * Drives RaceEventController with a real User and an in-memory config of two stages, and checks
 * what it reports and what it changes on the player. The constructor puts player, config and
 * online check into static hooks and then calls Initialize, so a test starts at level 40 without a
 * group. Group hands the controller a bound race group, and the tests then read states, claim
 * chests or book wins. Because the hooks are static, Dispose puts back the player, the server flag
 * and the online check.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The race controller's states and buttons through a stage, and the winner's chest claimed once.</summary>
public sealed class RaceEventControllerTests : FoundationFixture
{
    private readonly User user = User.CreateNew("racer");
    private readonly Config config = new();
    private readonly RaceEventController race = new();
    private readonly long now;

    public RaceEventControllerTests()
    {
        now = DateUtils.GetEpocNowTimeInSeconds();
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        RaceEventController.isOnline = () => true;
        config.RaceEvent = new RaceEventConfig
        {
            isActive = true, minLevel = 30, unlockedLevel = 5, controlType = ControlType.Custom, startTime = (int)now - 100, endTime = (int)now + 86_400,
            groupMemberCount = new List<int> { 5, 5 }, maxStreakCounts = new List<int> { 2, 3 },
            raceEventReward = new List<RaceEventReward>
            {
                new() { rewardIndex = 0, rewards = new[] { new Reward(ItemType.Token, 100) } },
                new() { rewardIndex = 1, rewards = new[] { new Reward(ItemType.Token, 200) } },
            },
        };
        user.id = "me";
        user.level = 40;
        race.Initialize(null);
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        RaceEventController.isOnline = () => true;
        base.Dispose();
    }

    /// <summary>
    /// The player sits in the second slot and wins at 101, 102 and so on; the other racer starts at
    /// 51 and is earlier on equal counts. The wins needed come from GetMaxStreak, so the player's
    /// stage must be right before this is called: 2 at stage 0, 3 at stage 1.
    /// </summary>
    private RaceEventGroup Group(int myWins, int otherWins, int otherTime = 50)
    {
        RaceUser R(string id, int wins, int t0) => new() { id = id, username = id, RaceStreaks = Enumerable.Range(1, wins).Select(i => new RaceStreak(i, t0 + i)).ToList() };
        var g = new RaceEventGroup { id = "g", memberCount = 2, firstRaceUser = R("other", otherWins, otherTime), secondRaceUser = R("me", myWins, 100) };
        user.raceEventGroupId = "g";
        g.Bind("me", race.GetMaxStreak(), null);
        race.SetRaceEventGroup(g);
        return g;
    }

    /// <summary>
    /// With two wins needed, 2:1 is won, 1:2 lost and 1:1 still running. Levels 26 and 20 are both
    /// under the minimum of 30, but only 26 is within the five levels of unlockedLevel, so its
    /// button is Locked and not Disabled. Being offline turns the state to Active, yet a won chest
    /// stays Claimable on the button.
    /// </summary>
    [Theory]
    // level, online, group: none / id only / running / won / lost; expected state, expected button
    [InlineData(40, true, "none", EventState.InfoActive, EventButtonState.Timer)]
    [InlineData(40, false, "none", EventState.Active, EventButtonState.Timer)]
    [InlineData(40, true, "id only", EventState.Active, EventButtonState.Timer)]
    [InlineData(40, true, "running", EventState.Progress, EventButtonState.Timer)]
    [InlineData(40, true, "won", EventState.Completed, EventButtonState.Claimable)]
    [InlineData(40, false, "won", EventState.Active, EventButtonState.Claimable)]
    [InlineData(40, true, "lost", EventState.Completed, EventButtonState.Timer)]
    [InlineData(26, true, "none", EventState.Locked, EventButtonState.Locked)]
    [InlineData(20, true, "none", EventState.Locked, EventButtonState.Disabled)]
    public void States_follow_the_players_group_and_level(int level, bool online, string group, EventState state, EventButtonState button)
    {
        user.level = level;
        RaceEventController.isOnline = () => online;
        switch (group)
        {
            case "id only": user.raceEventGroupId = "g"; break;
            case "running": Group(1, 1); break;
            case "won": Group(2, 1); break;
            case "lost": Group(1, 2); break;
        }
        Assert.Equal(state, race.GetState());
        Assert.Equal(button, race.GetRealButtonState());
    }

    [Fact]
    public void After_the_window_a_winner_still_sees_the_button_and_a_loser_none()
    {
        Group(2, 1);
        config.RaceEvent!.endTime = (int)now - 10;
        // The range is set again after endTime changes, so the button is judged by the closed
        // window.
        config.RaceEvent.SetEventRangeEpoch();
        Assert.Equal(EventButtonState.Finished, race.GetRealButtonState());
        Group(1, 2);
        Assert.Equal(EventButtonState.Disabled, race.GetRealButtonState());
    }

    /// <summary>
    /// The claim at stage 0 pays that stage's 100 tokens into coins and drops the group, which
    /// leaves the second call nothing to pay. The next stage then needs maxStreakCounts[1], that is
    /// 3 wins.
    /// </summary>
    [Fact]
    public void The_winner_claims_the_stage_chest_once_and_moves_on_without_a_group()
    {
        Group(2, 1);
        var coins = user.coins;
        race.ClaimStageReward();
        race.ClaimStageReward();
        Assert.Equal(coins + 100, user.coins);
        Assert.Equal(1, user.raceEventStage);
        Assert.True(string.IsNullOrEmpty(user.raceEventGroupId));
        Assert.Null(race.GetRaceEventGroup());
        Assert.Equal(3, race.GetMaxStreak());

        // After the last stage the race is over for the player.
        Group(3, 0);
        // This claim lifts the stage to 2, which is past the last index of the two configured
        // stages, so the event is inactive for this player though its time window is still open.
        race.ClaimStageReward();
        Assert.Equal(2, user.raceEventStage);
        Assert.False(race.IsRaceEventActive());
        Assert.Equal(EventState.Disabled, race.GetState());
    }

    /// <summary>
    /// Starting from 0 wins with 2 needed, the second call finishes the stage and the third must
    /// leave the count at 2. The asserts read the instance given to the controller, so they also
    /// prove that it books into that object and not into a copy.
    /// </summary>
    [Fact]
    public void A_win_is_booked_in_the_loaded_group_and_not_after_the_stage_ended()
    {
        var g = Group(0, 1);
        race.AppendRaceStreak();
        Assert.Equal(1, g.secondRaceUser!.WinCount);
        race.AppendRaceStreak();
        Assert.True(g.isFinished);
        race.AppendRaceStreak();
        Assert.Equal(2, g.secondRaceUser.WinCount);
    }
}
