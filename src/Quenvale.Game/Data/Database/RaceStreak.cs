namespace Quenvale.Game.Data.Database;

/// <summary>One race win made while the player had no race group: the running score and when it was made.</summary>
public class RaceStreak
{
    public int raceScore;
    public int lastRaceScoreTime;

    public RaceStreak() { }

    public RaceStreak(int raceScore, int lastRaceScoreTime)
    {
        this.raceScore = raceScore;
        this.lastRaceScoreTime = lastRaceScoreTime;
    }

    public RaceStreak(RaceStreakSchema scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        raceScore = scheme.raceScore;
        lastRaceScoreTime = scheme.lastRaceScoreTime;
    }
}
