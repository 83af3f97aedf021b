namespace Quenvale.Game.Data.Config;

/// <summary>
/// How the cloud's race job treats open race groups: how long a group waits for real racers before simulated ones
/// take its free slots, and the range of seconds a simulated racer needs for one win.
/// </summary>
public class RaceJobConfig : BaseEntity
{
    public int fillAfterSeconds = 120;
    public int minWinSeconds = 1500;
    public int maxWinSeconds = 5400;
}
