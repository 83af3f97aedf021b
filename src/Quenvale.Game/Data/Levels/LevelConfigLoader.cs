using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Levels;

/// <summary>
/// Finds the configuration of a Match3d level: the remote overrides first, else the encrypted level file, read
/// and parsed on a worker thread. Keeps the last one found. A missing or unreadable file is logged and the nearest
/// playable level is given instead; completions always run on the main thread, exactly once.
/// </summary>
public static class LevelConfigLoader
{
    /// <summary>How far from a broken level file the search for a playable one goes, each way.</summary>
    public const int FallbackSearchDistance = 10;

    private static readonly object Gate = new();
    private static LevelConfig? mLevelConfig;
    private static JArray? sParsedOverridesSource;
    private static LevelConfig?[] sParsedOverrides = Array.Empty<LevelConfig?>();

    /// <summary>Reads the text of a built-in resource (path without extension).</summary>
    public static Func<string, string> ReadText = ContentPaths.ReadTextResource;

    /// <summary>Decrypts and parses a level file's text.</summary>
    public static Func<string, LevelConfig?> Decode = text => JSONUtils.DeserializeFromEncryptedText<LevelConfig>(text);

    /// <summary>The configuration found last (one entry).</summary>
    public static LevelConfig? Cached
    {
        get { lock (Gate) return mLevelConfig; }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            mLevelConfig = null;
            sParsedOverridesSource = null;
            sParsedOverrides = Array.Empty<LevelConfig?>();
        }
        ReadText = ContentPaths.ReadTextResource;
        Decode = text => JSONUtils.DeserializeFromEncryptedText<LevelConfig>(text);
    }

    /// <summary>The configuration of a player level number with the shown level set; none when nothing is playable.</summary>
    public static void GetLevel(int level, Action<LevelConfig?> completion)
    {
        var (shown, file) = LevelNumbers.Map(level, UserServices.CurrentConfig()?.LoopLevels);
        GetLevelConfig(file, config =>
        {
            if (config != null) config.viewLevel = shown;
            completion(config);
        });
    }

    /// <summary>The configuration of a level file number.</summary>
    public static void GetLevelConfig(int level, Action<LevelConfig?> completion)
    {
        var cached = Cached;
        if (cached != null && cached.level == level)
        {
            completion(cached);
            return;
        }

        var overridden = FindOverride(level);
        if (overridden != null)
        {
            lock (Gate) mLevelConfig = overridden;
            GameLoop.Post(() => completion(overridden));
            return;
        }

        GameUtils.BackgroundThreadAction(() =>
        {
            LevelConfig? found = null;
            try { found = LoadNearestPlayable(level); }
            catch (Exception e) { PlayerLog.Error("GetLevelConfig " + level + ": " + e.Message); }
            if (found != null) lock (Gate) mLevelConfig = found;
            GameUtils.MainThreadAction(() => completion(found));
        });
    }

    /// <summary>The first override of that level in the remote configuration; none when absent or unreadable.</summary>
    private static LevelConfig? FindOverride(int level)
    {
        var source = UserServices.CurrentConfig()?.LevelOverrides;
        if (source == null || source.Count == 0) return null;
        LevelConfig?[] parsed;
        lock (Gate)
        {
            if (!ReferenceEquals(source, sParsedOverridesSource))
            {
                sParsedOverrides = source.Select(ParseOverride).ToArray();
                sParsedOverridesSource = source;
            }
            parsed = sParsedOverrides;
        }
        return parsed.FirstOrDefault(c => c != null && c.level == level);
    }

    private static LevelConfig? ParseOverride(JToken token)
    {
        try
        {
            var config = token.ToObject<LevelConfig>();
            var problems = config == null ? new List<string> { "empty" } : LevelValidator.ValidateStructure(config, null);
            if (problems.Count == 0) return config;
            PlayerLog.Error("LevelOverrides entry ignored: " + string.Join("; ", problems));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or FormatException)
        {
            PlayerLog.Error("LevelOverrides entry ignored: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// The level file, else the nearest readable one (below first, then above) within
    /// <see cref="FallbackSearchDistance"/>; none when every one of them fails.
    /// </summary>
    public static LevelConfig? LoadNearestPlayable(int level)
    {
        var wanted = Math.Clamp(level, 1, LevelNumbers.AuthoredLevelCount);
        var config = TryLoadLevelFile(wanted);
        if (config != null) return config;
        for (var d = 1; d <= FallbackSearchDistance; d++)
        {
            foreach (var candidate in new[] { wanted - d, wanted + d })
            {
                if (candidate < 1 || candidate > LevelNumbers.AuthoredLevelCount) continue;
                config = TryLoadLevelFile(candidate);
                if (config == null) continue;
                PlayerLog.Error("Level " + level + " is not playable; level " + candidate + " is given instead");
                return config;
            }
        }
        PlayerLog.Error("Level " + level + " and the levels near it are not playable");
        return null;
    }

    /// <summary>Reads, decrypts, parses and checks one level file; none (logged) when any step fails.</summary>
    public static LevelConfig? TryLoadLevelFile(int fileLevel)
    {
        var path = LevelNumbers.GetLevelFilePath(fileLevel);
        try
        {
            var config = Decode(ReadText(path));
            if (config == null)
            {
                PlayerLog.Error("Level file is empty: " + path);
                return null;
            }
            var problems = LevelValidator.ValidateStructure(config, fileLevel);
            if (problems.Count == 0) return config;
            PlayerLog.Error("Level file is not valid: " + path + ": " + string.Join("; ", problems));
        }
        catch (Exception e)
        {
            PlayerLog.Error("Level file could not be read: " + path + ": " + e.GetType().Name + ": " + e.Message);
        }
        return null;
    }
}
