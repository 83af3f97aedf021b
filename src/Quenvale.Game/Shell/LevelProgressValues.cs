namespace Quenvale.Game.Shell;

/// <summary>What a won level hands from the game modes to the game flow and the live events; all zero or false when new.</summary>
public sealed class LevelProgressValues
{
    public int level;
    public int starCount;
    public int eventBallCount;
    public int keyCount;
    public int bullseyeScore;
    public int levelTargetCount;
    public int earnedDiscoScore;
    public bool isEarnedBullseyeStreak;
    public bool isEarnedDiscoStreak;
    public bool isEarnedBalloonEventScore;
}
