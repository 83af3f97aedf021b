namespace Quenvale.Game.Data.Database;

/// <summary>One race win buffered while the player has no race group; no key of its own.</summary>
public class RaceStreakSchema
{
#pragma warning disable IDE1006 // these two columns are stored with lower-case names
    public int raceScore { get; set; }
    public int lastRaceScoreTime { get; set; }
#pragma warning restore IDE1006

    public RaceStreakSchema() { }

    public RaceStreakSchema(RaceStreak streak)
    {
        ArgumentNullException.ThrowIfNull(streak);
        raceScore = streak.raceScore;
        lastRaceScoreTime = streak.lastRaceScoreTime;
    }
}
