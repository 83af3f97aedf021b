namespace Quenvale.Game.Data.Database;

/// <summary>One bullseye score entry, keyed by its time. Part of the schema; nothing writes it yet.</summary>
public class BullseyeLogScheme
{
    public int Time { get; set; }
    public int Score { get; set; }

    public BullseyeLogScheme() { }

    public BullseyeLogScheme(BullseyeLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Time = log.time;
        Score = log.score;
    }

    public static explicit operator BullseyeLog(BullseyeLogScheme scheme) => new(scheme);

    public static explicit operator BullseyeLogScheme(BullseyeLog log) => new(log);
}
