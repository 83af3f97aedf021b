using System.Globalization;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Levels;

/// <summary>
/// Player level numbers to Match3d level files: levels 1 to 2010 have their own file, higher levels loop through
/// the configured loop list, and the highest level shown is 999999.
/// </summary>
public static class LevelNumbers
{
    public const int AuthoredLevelCount = 2010;
    public const int MaxLevel = 999999;
    public const string LevelFilePrefix = "File/Configs/Levels/Level";

    /// <summary>The resource path of a level file: the number with at least four digits.</summary>
    public static string GetLevelFilePath(int fileLevel) =>
        LevelFilePrefix + fileLevel.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>The shown level and the file number of a player level.</summary>
    public static (int Shown, int File) Map(int level, IReadOnlyList<int>? loopLevels)
    {
        if (level < 1) return (1, 1);
        if (level <= AuthoredLevelCount) return (level, level);
        var shown = Math.Min(level, MaxLevel);
        return (shown, LoopEntry(shown - (AuthoredLevelCount + 1), loopLevels));
    }

    /// <summary>The file whose configuration a player level plays.</summary>
    public static int GetLoopLevel(int level, IReadOnlyList<int>? loopLevels)
    {
        if (level < 1) return 1;
        if (level <= AuthoredLevelCount) return level;
        return LoopEntry(level - (AuthoredLevelCount + 1), loopLevels);
    }

    /// <summary>
    /// The loop list's entry for an offset past the authored levels. Without a loop list (or with an entry outside
    /// the authored files) the last authored level repeats, and the configuration fault is logged.
    /// </summary>
    private static int LoopEntry(int offset, IReadOnlyList<int>? loopLevels)
    {
        if (loopLevels == null || loopLevels.Count == 0)
        {
            PlayerLog.Error("LoopLevels is empty; level " + AuthoredLevelCount + " is played instead");
            return AuthoredLevelCount;
        }
        var entry = loopLevels[offset % loopLevels.Count];
        if (entry < 1 || entry > AuthoredLevelCount)
        {
            PlayerLog.Error("LoopLevels holds a level without a file: " + entry);
            return AuthoredLevelCount;
        }
        return entry;
    }
}
