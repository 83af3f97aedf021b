using Quenvale.Game.Data.Levels;

namespace Quenvale.Game.Data.Config;

// The Match3d level lookups of the configuration; the work is done by the level loader.
public partial class Config
{
    /// <summary>The configuration of a player level number, with the shown level set (see <see cref="LevelNumbers"/>).</summary>
    public static void GetLevel(int level, Action<LevelConfig?> completion) => LevelConfigLoader.GetLevel(level, completion);

    /// <summary>The configuration of a level file number: overrides first, else the level file (cached, one entry).</summary>
    public static void GetLevelConfig(int level, Action<LevelConfig?> completion) => LevelConfigLoader.GetLevelConfig(level, completion);
}
