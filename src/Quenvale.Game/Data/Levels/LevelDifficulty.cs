namespace Quenvale.Game.Data.Levels;

/// <summary>How hard a Match3d level is shown to be; also sets the chunk sizes of its random groups.</summary>
public enum LevelDifficulty
{
    Medium = 0,
    Hard = 1,
    VeryHard = 2,
}
