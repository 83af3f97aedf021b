namespace Quenvale.Game.Data.Database;

/// <summary>One bullseye score entry: the score and its time.</summary>
public class BullseyeLog
{
    public int score;
    public int time;

    public BullseyeLog() { }

    public BullseyeLog(int score, int time)
    {
        this.score = score;
        this.time = time;
    }

    public BullseyeLog(BullseyeLogScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        score = scheme.Score;
        time = scheme.Time;
    }
}
