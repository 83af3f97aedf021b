using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Levels;

/// <summary>
/// One Match3d level: its number, difficulty, the fail counts that make it easier, and its normal and easy
/// variants. Builds the list of objects the level spawns: amounts scaled in whole triples, random groups resolved
/// by tag, and the collectables of the live events and the win streak added.
/// </summary>
public class LevelConfig : BaseEntity
{
    /// <summary>Marathon keys a level may carry, drawn uniformly.</summary>
    public static readonly int[] MarathonKeyTable = { 0, 1, 1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5 };

    [JsonProperty("l")] public int level;
    [JsonProperty("d")] public LevelDifficulty difficulty;
    [JsonProperty("e")] public int ease;
    [JsonProperty("se")] public int superEase;
    [JsonProperty("nl")] public LevelInfo? normalLevel;
    [JsonProperty("el", NullValueHandling = NullValueHandling.Ignore)] public LevelInfo? easyLevel;

    /// <summary>The level number shown to the player (set when the level is fetched).</summary>
    [JsonIgnore] public int viewLevel;

    [JsonIgnore] private MatchableObjectInfo[] mFinalObjects = Array.Empty<MatchableObjectInfo>();
    [JsonIgnore] private List<RuntimeMatchableObject>? mMatchableObjects;

    private static int FailCount => LevelServices.FailCount();

    public bool IsEasyLevel() => ease > 0 && FailCount >= ease && easyLevel != null;

    public bool IsSuperEaseLevel() => FailCount >= superEase;

    /// <summary>The variant in play: the easy one after enough fails, else the normal one.</summary>
    [JsonIgnore] public LevelInfo? CurrentLevelInfo => IsEasyLevel() ? easyLevel : normalLevel;

    /// <summary>The level time in seconds: the variant's time scaled, halves rounded to even.</summary>
    public int GetTime()
    {
        var time = CurrentLevelInfo?.time ?? 0;
        var m = UserServices.CurrentConfig()?.Multipliers?.levelTimeMultipliers?.GetMultiplier() ?? 1m;
        return (int)Math.Round(time * m, MidpointRounding.ToEven);
    }

    /// <summary>The goal count of the variant as configured, before any multiplier.</summary>
    public int GetTargetMatchCount() => CurrentLevelInfo?.goals?.Where(g => g != null).Sum(g => g.amount) ?? 0;

    public bool IsLevelTargetsFound() => mFinalObjects.Any(o => o.isObjective);

    public List<RuntimeMatchableObject> GetTargets() => GetTargets(GetMatchableObjects());

    /// <summary>The goal objects in list order; the first level shows them the other way round.</summary>
    public List<RuntimeMatchableObject> GetTargets(List<RuntimeMatchableObject> list)
    {
        var targets = list.Where(o => o.IsTarget).ToList();
        if (level == 1) targets.Reverse();
        return targets;
    }

    /// <summary>Forgets the built list and the scaled entries, so the next build chooses anew.</summary>
    public void Release()
    {
        mMatchableObjects?.Clear();
        mMatchableObjects = null;
        foreach (var entry in mFinalObjects) entry.Release();
        mFinalObjects = Array.Empty<MatchableObjectInfo>();
    }

    /// <summary>The scaled entries of the variant in play: goals first, then board items.</summary>
    internal MatchableObjectInfo[] BuildFinalObjects()
    {
        var multipliers = UserServices.CurrentConfig()?.Multipliers;
        var mG = multipliers?.goalItemsMultipliers?.GetMultiplier() ?? 1m;
        var mB = multipliers?.boardItemsMultipliers?.GetMultiplier() ?? 1m;
        var mS = multipliers?.superEaseMultipliers?.GetMultiplier() ?? 1m;
        return ScaleEntries(CurrentLevelInfo, mG, mB, mS, FailCount >= superEase,
            m => PlayerLog.Error($"{level} goals scaled to nothing by {m}; the configured goals are kept"));
    }

    /// <summary>
    /// The scaled entries of a variant for given multipliers and super-ease state: goals first, then board items
    /// (the level validator builds every variant through this too).
    /// </summary>
    public static MatchableObjectInfo[] ScaleEntries(LevelInfo? info, decimal mG, decimal mB, decimal mS, bool superEased,
        Action<decimal>? goalsScaledAway = null)
    {
        var goals = info?.goals ?? Array.Empty<PropIdCount>();
        var board = info?.board ?? Array.Empty<PropIdCount>();

        var result = TripleScaling.Scale(mG, goals, true);
        if (result.Count == 0 && goals.Any(g => g != null && g.amount > 0))
        {
            // A level without goals cannot be played; a goal multiplier that removes them all is ignored.
            goalsScaledAway?.Invoke(mG);
            result = TripleScaling.Copy(goals, true);
        }
        if (!superEased)
        {
            result.AddRange(TripleScaling.Scale(mB, board, false));
        }
        else
        {
            var m = mB * mS;
            result.AddRange(m < 1m ? TripleScaling.DecrementProps(m, board, false) : TripleScaling.IncrementProps(m, board, false));
        }
        return result.ToArray();
    }

    /// <summary>
    /// The objects of the level, built once on the main thread and kept until <see cref="Release"/>. Asked off the
    /// main thread before it is built, the answer is empty and the problem is logged.
    /// </summary>
    public List<RuntimeMatchableObject> GetMatchableObjects()
    {
        if (mMatchableObjects != null && mMatchableObjects.Count > 0) return mMatchableObjects;
        if (!GameLoop.IsMainThread)
        {
            PlayerLog.Error("GetMatchableObjects: the level objects are built on the main thread only");
            return new List<RuntimeMatchableObject>();
        }

        mFinalObjects = BuildFinalObjects();
        var entries = mFinalObjects.Where(e => e.isObjective || !e.IsRandomGroupItem()).ToList();
        foreach (var group in mFinalObjects.Where(e => e.IsRandomGroupItem() && !e.isObjective))
            entries.AddRange(GetRandomItems(group, entries, difficulty));

        var config = UserServices.CurrentConfig();
        var keyProgress = config?.KeyProgress;
        if (keyProgress != null && level >= keyProgress.minLevel)
        {
            var keys = MarathonKeyTable[LevelServices.Random.Next(MarathonKeyTable.Length)];
            entries.Add(MatchableObjectInfo.CreateCollectableItem(CollectableItemType.MarathonKey, keys));
        }

        var user = LevelServices.CurrentUser();
        if (user != null && !string.IsNullOrEmpty(user.teamId) && user.canJoinTeamEvent && UserServices.Events.IsTeamEventCollecting())
            entries.Add(MatchableObjectInfo.CreateCollectableItem(CollectableItemType.TeamEvent, config?.TeamEvent?.objectCount ?? 0));

        var winStreakMinLevel = config?.MinLevels?.winStreakMinLevel ?? 0;
        if (user != null && level >= winStreakMinLevel && user.winStreak > 0)
        {
            AddStreakItem(entries, CollectableItemType.Magnet, user.winStreak);
            AddStreakItem(entries, CollectableItemType.SandWatch, user.winStreak);
        }

        var fixedIds = FixedIds(entries);
        var objects = new List<RuntimeMatchableObject>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!entry.HasResolvedProp && entry.IsRandomGroupItem())
            {
                var tag = entry.GetTag()!;
                var candidates = LevelServices.Props().Where(p => p?.id != null && p.IsContainsTag(tag) && !fixedIds.Contains(p.id)).ToList();
                if (candidates.Count == 0)
                {
                    PlayerLog.Error($"{level} Not Enough Prop");
                    PlayerLog.Error($"{tag} finalFilteredPropCount: 0 totalCount: {entry.amount}");
                    continue;
                }
                entry.SetProp(candidates[LevelServices.Random.Next(candidates.Count)]);
            }
            var prop = entry.GetProp();
            objects.Add(new RuntimeMatchableObject(objects.Count + 1, prop?.modelAddress, entry.isObjective, entry, entry.GetItemType()));
        }

        foreach (var duplicate in objects.Select(o => o.Info.GetProp()?.id).Where(id => id != null)
                     .GroupBy(id => id).Where(g => g.Count() > 1))
            PlayerLog.Error("duplicated object: " + duplicate.Key);

        mMatchableObjects = objects;
        return objects;
    }

    private static void AddStreakItem(List<MatchableObjectInfo> entries, CollectableItemType type, int streak)
    {
        var existing = entries.FirstOrDefault(e => e.GetItemType() == type);
        if (existing != null) existing.amount += streak;
        else entries.Add(MatchableObjectInfo.CreateCollectableItem(type, streak));
    }

    /// <summary>Prop ids already taken by entries that are not random groups.</summary>
    private static HashSet<string> FixedIds(IEnumerable<MatchableObjectInfo> entries) =>
        entries.Where(e => !e.IsRandomGroupItem() && e.id != null).Select(e => e.id!).ToHashSet(StringComparer.Ordinal);

    /// <summary>The chunk sizes of a random group: multiples of three, more varied the easier the level.</summary>
    internal static List<int> GetRandomCounts(int freePropCount, int amount, LevelDifficulty difficulty)
    {
        var n = Math.Max(1, (int)Math.Ceiling(amount / (3.0 * Math.Max(1, freePropCount))));
        var sizes = difficulty switch
        {
            LevelDifficulty.Hard => new List<int> { 3 * n, 3 * n + 3 },
            LevelDifficulty.VeryHard => new List<int> { 3 * n },
            _ => new List<int> { 3 * n, 3 * n + 3, 3 * n + 6, 3 * n + 9 },
        };
        for (var i = sizes.Count - 1; i > 0; i--)
        {
            var j = LevelServices.Random.Next(i + 1);
            (sizes[i], sizes[j]) = (sizes[j], sizes[i]);
        }
        return sizes;
    }

    /// <summary>
    /// Turns a random group into entries of distinct props carrying its tag and not used by the fixed entries of
    /// <paramref name="list"/>. When the props run out the group ends with what it has (logged); it never loops.
    /// </summary>
    public List<MatchableObjectInfo> GetRandomItems(MatchableObjectInfo group, List<MatchableObjectInfo> list, LevelDifficulty levelDifficulty)
    {
        if (!group.IsRandomGroupItem()) return new List<MatchableObjectInfo> { group };
        var tag = group.GetTag()!;
        var fixedIds = FixedIds(list);
        var tagged = LevelServices.Props().Where(p => p?.id != null && p.IsContainsTag(tag)).ToList();
        var made = new List<MatchableObjectInfo>();
        var free = tagged.Count(p => !fixedIds.Contains(p.id!));
        var remaining = group.amount;
        if (free == 0)
        {
            if (remaining > 0) LogNotEnoughProps(tag, 0, remaining);
            return made;
        }
        var sizes = GetRandomCounts(free, group.amount, levelDifficulty);
        var usedHere = new HashSet<string>(StringComparer.Ordinal);
        while (remaining > 0)
        {
            var candidates = tagged.Where(p => !fixedIds.Contains(p.id!) && !usedHere.Contains(p.id!)).ToList();
            if (candidates.Count == 0)
            {
                LogNotEnoughProps(tag, 0, remaining);
                break;
            }
            var prop = candidates[LevelServices.Random.Next(candidates.Count)];
            var size = Math.Min(sizes[LevelServices.Random.Next(sizes.Count)], remaining);
            made.Add(new MatchableObjectInfo(prop.id, size, group.isObjective, prop));
            usedHere.Add(prop.id!);
            remaining -= size;
        }
        return made;
    }

    private void LogNotEnoughProps(string tag, int candidates, int remaining)
    {
        PlayerLog.Error($"{level} Not Enough Prop");
        PlayerLog.Error($"{tag} finalFilteredPropCount: {candidates} totalCount: {remaining}");
    }

    /// <summary>A one-goal level of nine items of one prop, already built (developer option).</summary>
    public static LevelConfig TestLevel(int level, int time, Prop prop)
    {
        var config = new LevelConfig
        {
            level = level,
            difficulty = LevelDifficulty.Medium,
            normalLevel = new LevelInfo
            {
                time = time,
                goals = new[] { new PropIdCount(prop.id ?? string.Empty, 9) },
                board = Array.Empty<PropIdCount>(),
            },
        };
        var info = new MatchableObjectInfo(prop.id, 9, true, prop);
        config.mFinalObjects = new[] { info };
        config.mMatchableObjects = new List<RuntimeMatchableObject>
        {
            new(1, prop.modelAddress, true, info, info.GetItemType()),
        };
        return config;
    }
}
