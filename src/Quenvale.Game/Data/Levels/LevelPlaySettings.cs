using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Levels;

/// <summary>
/// What the configuration can do to a level file in play: the multiplier sets it may apply (the default file and
/// the remote values, each band by player level) and the loop list that replays files past the authored range.
/// </summary>
public sealed record LevelPlaySettings(IReadOnlyList<MultipliersConfig> Multipliers, IReadOnlyList<int> LoopLevels)
{
    private static readonly string[] RemoteKeys = { "GoalItemsMultipliers", "BoardItemsMultipliers", "SuperEaseMultipliers" };

    /// <summary>The settings that ship: the default multipliers and loops files and the served remote values (with their test twins).</summary>
    public static LevelPlaySettings FromShippedContent()
    {
        var multipliers = new List<MultipliersConfig> { ConfigDefaults.Multipliers() };
        var loops = new HashSet<int>(ConfigDefaults.LoopLevels());
        var remote = JsonConvert.DeserializeObject<JObject>(ContentPaths.ReadTextResource(Remote.LocalRemoteConfigService.ShippedValuesResource))
                     ?? new JObject();
        foreach (var prefix in new[] { "", "Test_" })
        {
            MultiplierConfig? Read(string key) => remote[prefix + key]?.ToObject<MultiplierConfig>();
            if (RemoteKeys.Any(k => remote[prefix + k] != null))
                multipliers.Add(new MultipliersConfig
                {
                    goalItemsMultipliers = Read(RemoteKeys[0]),
                    boardItemsMultipliers = Read(RemoteKeys[1]),
                    superEaseMultipliers = Read(RemoteKeys[2]),
                });
            foreach (var level in remote[prefix + "LoopLevels"]?.ToObject<int[]>() ?? Array.Empty<int>()) loops.Add(level);
        }
        return new LevelPlaySettings(multipliers, loops.OrderBy(l => l).ToArray());
    }

    /// <summary>
    /// Every (goal, board, super-ease) multiplier triple under which the file can be played: at its own player
    /// level, and for a file in the loop list at every player level past the authored range.
    /// </summary>
    public IReadOnlyList<(decimal Goal, decimal Board, decimal SuperEase)> MultipliersFor(int fileLevel)
    {
        var levels = new SortedSet<int>();
        if (fileLevel <= LevelNumbers.AuthoredLevelCount) levels.Add(fileLevel);
        if (LoopLevels.Contains(fileLevel))
        {
            const int first = LevelNumbers.AuthoredLevelCount + 1, last = 999999;
            levels.Add(first);
            levels.Add(last);
            // The multipliers only change at the ends of a band: those points cover every band the loop reaches.
            foreach (var set in Multipliers)
                foreach (var config in new[] { set.goalItemsMultipliers, set.boardItemsMultipliers, set.superEaseMultipliers })
                    foreach (var range in config?.ranges ?? Array.Empty<MultiplierRange>())
                        foreach (var point in new[] { range.start - 1, range.start, range.end, range.end + 1 })
                            if (point is >= first and <= last) levels.Add(point);
        }
        var result = new HashSet<(decimal, decimal, decimal)>();
        foreach (var set in Multipliers)
            foreach (var level in levels)
                result.Add((set.goalItemsMultipliers?.GetMultiplier(level) ?? 1m,
                            set.boardItemsMultipliers?.GetMultiplier(level) ?? 1m,
                            set.superEaseMultipliers?.GetMultiplier(level) ?? 1m));
        return result.ToList();
    }
}
