using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Shell;

/// <summary>
/// What a level's load and win hand to the live events. Each event changes its own fields of the player (scores,
/// streaks, logs, group scores, in the record and in the cloud) only while it runs for that player, through its
/// controller; with no event running nothing changes. <see cref="NoLiveEvents"/> stands in until the event
/// manager builds the controllers.
/// </summary>
public interface ILevelLiveEvents
{
    /// <summary>
    /// A level has loaded and the streak snapshots of <see cref="MainGameController"/> are taken: the running events
    /// mark their streaks lost until the level is won (balloon score lowered, the disco level streak kept, bullseye
    /// streak 1, disco streak 0), so leaving mid-level costs them.
    /// </summary>
    void OnLevelLoaded(User user);

    /// <summary>
    /// The level was won: the running events restore their streaks from the snapshots and take their share of
    /// <paramref name="values"/> (balloon score, bullseye log and streak, star-champion stars, team-event balls,
    /// disco score and streak), filling its event fields (<c>isEarnedBullseyeStreak</c>, <c>earnedDiscoScore</c>,
    /// <c>isEarnedDiscoStreak</c>); the bullseye event may join a group again.
    /// </summary>
    void OnLevelWon(User user, LevelProgressValues values);
}
