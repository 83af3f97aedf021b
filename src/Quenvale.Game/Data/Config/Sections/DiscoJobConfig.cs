namespace Quenvale.Game.Data.Config;

/// <summary>
/// How the cloud's disco job treats open disco groups: how long after a group's creation each simulated dancer
/// takes a free place (one after another), the range of seconds a simulated dancer needs for one won level, and
/// the range of targets such a level has.
/// </summary>
public class DiscoJobConfig : BaseEntity
{
    public int fillAfterSeconds = 90;
    public int minWinSeconds = 100;
    public int maxWinSeconds = 300;
    public int minTargets = 6;
    public int maxTargets = 18;
}
