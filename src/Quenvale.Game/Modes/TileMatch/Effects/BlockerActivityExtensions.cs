using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Whether a configured blocker activity features the player's level, and the player's progress through it.</summary>
public static class BlockerActivityExtensions
{
    public static TileEffectType EffectType(this BlockerActivityConfig config) => (TileEffectType)config.type;

    public static bool IsActiveInLevel(this BlockerActivityConfig config, int level) =>
        config.active && config.ranges != null && config.ranges.Any(r => r != null && r.IsInRange(level));

    public static bool IsActiveInLevel(this BlockerActivityConfig config) => config.IsActiveInLevel(TileMatchLinks.PlayerLevel());

    /// <summary>(0, end − start, level − start) of the first range holding the level when active, else (0, 0, 0).</summary>
    public static (int min, int max, int current) GetProgress(this BlockerActivityConfig config, int level)
    {
        if (!config.active || config.ranges == null) return (0, 0, 0);
        foreach (var r in config.ranges)
            if (r != null && r.IsInRange(level)) return (0, r.endLevel - r.startLevel, level - r.startLevel);
        return (0, 0, 0);
    }

    public static (int min, int max, int current) GetProgress(this BlockerActivityConfig config) => config.GetProgress(TileMatchLinks.PlayerLevel());
}
