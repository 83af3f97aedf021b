namespace Quenvale.Game.Data.Config;

/// <summary>
/// How the cloud's job paces the simulated members of a bullseye or star champion group: how long a group waits
/// for real players before the first one joins, how often another joins while the group is short, and the best
/// score a simulated member reaches by its window's end (each one's own peak lies between a fifth of it and all of it).
/// </summary>
public class GroupJobConfig : BaseEntity
{
    public int fillAfterSeconds = 300;
    public int joinEverySeconds = 900;
    public int peakScore = 60;
}
