using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;

namespace Quenvale.LevelGenerator;

/// <summary>
/// The plain rules of the Match3d level ramp. Level 1 is nine objects of three kinds; from there the kinds,
/// the triples per kind and the random groups grow slowly, every fifth level is hard and every tenth very hard
/// (from level 10 on), and from level 10 on each level has an easy variant for players who keep failing.
/// The props are shape × colour kinds: the first levels draw "easy" shapes, and until level 30 the kinds of a
/// level differ in shape and colour as far as the catalogue allows, so look-alikes only come with experience.
/// Everything is drawn from a random source seeded by the level number alone.
/// </summary>
public sealed class LevelRules
{
    private const ulong Seed = 0x5155454E56414C45UL;
    private const int MaxObjects = 240;
    private const string EasyTag = "easy";

    /// <summary>Below this level the kinds of a level are picked to look as different as possible.</summary>
    private const int DistinctKindsUntil = 30;

    /// <summary>Broad groups, drawn from level 20; the narrow shape and colour groups join from this level on.</summary>
    private const int NarrowGroupsFrom = 150;

    private static readonly string[] BroadGroupTags = { "round", "angular", "warm", "cool", EasyTag };

    private readonly IReadOnlyList<Prop> _catalogue;
    private readonly LevelPlaySettings _play;
    private readonly List<Prop> _ordinary;
    private readonly string[] _narrowGroupTags;

    public LevelRules(IReadOnlyList<Prop> catalogue, LevelPlaySettings play)
    {
        _catalogue = catalogue;
        _play = play;
        _ordinary = catalogue
            .Where(p => p?.id != null && !CollectableItemTypeExt.CollectablePropIds.Contains(p.id))
            .OrderBy(p => p.id, StringComparer.Ordinal)
            .ToList();
        if (_ordinary.Count < 40) throw new InvalidOperationException("The props catalogue needs at least 40 ordinary props, has " + _ordinary.Count);
        foreach (var prop in _ordinary)
            if (!ModelAddress.TryParse(prop.modelAddress, out _, out _))
                throw new InvalidOperationException($"Prop {prop.id}: model address \"{prop.modelAddress}\" names no shape and colour");

        // Every other tag of the ordinary props (their shapes and colours) makes a narrow group.
        _narrowGroupTags = _ordinary.SelectMany(p => p.tags ?? Array.Empty<string>())
            .Where(t => !BroadGroupTags.Contains(t, StringComparer.Ordinal))
            .Distinct(StringComparer.Ordinal).OrderBy(t => t, StringComparer.Ordinal).ToArray();
        var collectableTags = catalogue.Where(p => p?.id != null && CollectableItemTypeExt.CollectablePropIds.Contains(p.id))
            .SelectMany(p => p.tags ?? Array.Empty<string>()).ToHashSet(StringComparer.Ordinal);
        foreach (var tag in BroadGroupTags.Concat(_narrowGroupTags))
        {
            if (collectableTags.Contains(tag)) throw new InvalidOperationException($"A collectable carries the group tag \"{tag}\"");
            if (_ordinary.Count(p => p.IsContainsTag(tag)) < 2) throw new InvalidOperationException($"The group tag \"{tag}\" has fewer than two props");
        }
    }

    public LevelConfig Make(int level)
    {
        var rng = new SplitMix64(Seed ^ ((ulong)level * 0x9E3779B97F4A7C15UL));
        var difficulty = DifficultyOf(level);

        // Kinds: goals first, then fixed board kinds, all distinct props.
        var goalKinds = level < 3 ? 1 : level < 15 ? 2 : level < 60 ? 3 : 4;
        var boardKinds = level == 1 ? 2 : Math.Min(2 + level / 6, 14);
        var picks = PickKinds(level, goalKinds + boardKinds, rng);
        var goals = new List<PropIdCount>();
        var board = new List<PropIdCount>();
        var growth = Math.Min(3, level / 25);
        for (var i = 0; i < goalKinds; i++) goals.Add(new PropIdCount(picks[i].id!, 3 * (1 + rng.Range(0, growth) + (level >= 40 ? 1 : 0))));
        for (var i = 0; i < boardKinds; i++) board.Add(new PropIdCount(picks[goalKinds + i].id!, 3 * (1 + rng.Range(0, Math.Min(3, level / 20)))));

        // Random groups: one from level 20, two from level 80, a few triples each.
        var groupCount = level >= 80 ? 2 : level >= 20 ? 1 : 0;
        // Each group takes the first tag, in a random order, that still leaves it at least two props after the
        // fixed kinds and whatever the groups before it may take (a narrow tag is often used up on a big level).
        var tags = BroadGroupTags.Concat(level >= NarrowGroupsFrom ? _narrowGroupTags : Array.Empty<string>()).ToList();
        rng.Shuffle(tags);
        var fixedIds = goals.Concat(board).Select(p => p.id!).ToHashSet(StringComparer.Ordinal);
        var takenByGroups = 0;
        for (var i = 0; i < groupCount; i++)
        {
            var amount = 3 * (2 + rng.Range(0, Math.Min(6, level / 30)));
            var tag = tags.FirstOrDefault(t => _ordinary.Count(p => p.IsContainsTag(t) && !fixedIds.Contains(p.id!)) - takenByGroups >= 2);
            if (tag == null) continue;
            tags.Remove(tag);
            board.Add(new PropIdCount(MatchableObjectInfo.RandomGroupPrefix + tag, amount));
            takenByGroups += amount / 3;
        }

        TrimToMaxObjects(goals, board);
        var normal = new LevelInfo { time = TimeFor(goals, board, difficulty), goals = goals.ToArray(), board = board.ToArray() };
        var config = new LevelConfig
        {
            level = level,
            difficulty = difficulty,
            ease = level < 10 ? 0 : difficulty == LevelDifficulty.VeryHard ? 2 : 3,
            superEase = level < 10 ? 5 : (difficulty == LevelDifficulty.VeryHard ? 2 : 3) + 2,
            normalLevel = normal,
            easyLevel = level < 10 ? null : EasyVariant(normal),
        };
        DropGroupsUntilValid(config, tags.Where(t => _ordinary.Count(p => p.IsContainsTag(t) && !fixedIds.Contains(p.id!)) - takenByGroups >= 2).ToList());
        return config;
    }

    /// <summary>
    /// The kinds of a level in a random order: easy shapes first below level 10, and below level 30 each new kind
    /// differs in shape and colour from those already chosen, then at least in shape, before look-alikes are allowed.
    /// </summary>
    private List<Prop> PickKinds(int level, int count, SplitMix64 rng)
    {
        var pool = _ordinary.ToList();
        rng.Shuffle(pool);
        if (level < 10) pool = pool.OrderBy(p => p.IsContainsTag(EasyTag) ? 0 : 1).ToList();
        if (level >= DistinctKindsUntil) return pool.Take(count).ToList();

        var chosen = new List<Prop>();
        var shapes = new HashSet<string>(StringComparer.Ordinal);
        var colours = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pass in new[] { 0, 1, 2 })
            foreach (var prop in pool)
            {
                if (chosen.Count == count) return chosen;
                if (chosen.Contains(prop)) continue;
                ModelAddress.TryParse(prop.modelAddress, out var shape, out var colour);
                if (pass < 2 && shapes.Contains(shape!)) continue;
                if (pass < 1 && colours.Contains(colour!)) continue;
                chosen.Add(prop);
                shapes.Add(shape!);
                colours.Add(colour!);
            }
        return chosen;
    }

    private static LevelDifficulty DifficultyOf(int level)
    {
        if (level < 10) return LevelDifficulty.Medium;
        if (level % 10 == 0) return LevelDifficulty.VeryHard;
        if (level % 5 == 0 || (level >= 300 && level % 10 == 7)) return LevelDifficulty.Hard;
        return LevelDifficulty.Medium;
    }

    /// <summary>About two seconds an object plus a head start, a little tighter on hard levels, in steps of five.</summary>
    private static int TimeFor(IEnumerable<PropIdCount> goals, IEnumerable<PropIdCount> board, LevelDifficulty difficulty)
    {
        var objects = goals.Concat(board).Sum(p => p.amount);
        var factor = difficulty switch { LevelDifficulty.VeryHard => 0.85, LevelDifficulty.Hard => 0.92, _ => 1.0 };
        var seconds = (45 + objects * 2.2) * factor;
        return Math.Clamp((int)Math.Round(seconds / 5) * 5, 45, 600);
    }

    /// <summary>The same goals with about a third fewer board triples and more time.</summary>
    private static LevelInfo EasyVariant(LevelInfo normal)
    {
        var board = normal.board!.Select(b => new PropIdCount(b.id!, b.amount)).ToList();
        var total = board.Sum(b => b.amount / 3);
        var remove = total / 3;
        for (var i = 0; remove > 0 && board.Count > 0; i = (i + 1) % board.Count)
        {
            if (board[i].amount > 3) { board[i].amount -= 3; remove--; }
            else if (board.All(b => b.amount <= 3)) break;
        }
        return new LevelInfo
        {
            time = Math.Min(600, (int)Math.Round(normal.time * 1.15 / 5) * 5),
            goals = normal.goals!.Select(g => new PropIdCount(g.id!, g.amount)).ToArray(),
            board = board.ToArray(),
        };
    }

    private static void TrimToMaxObjects(List<PropIdCount> goals, List<PropIdCount> board)
    {
        while (goals.Concat(board).Sum(p => p.amount) > MaxObjects)
        {
            var largest = board.Where(b => b.amount > 3).OrderByDescending(b => b.amount).FirstOrDefault();
            if (largest == null) { board.RemoveAt(board.Count - 1); continue; }
            largest.amount -= 3;
        }
    }

    /// <summary>
    /// A level whose random groups the catalogue cannot fill for sure, in every variant play can build, first tries
    /// the unused tags (in their drawn order) for its last group, then drops that group; until it is valid.
    /// </summary>
    private void DropGroupsUntilValid(LevelConfig config, List<string> spareTags)
    {
        while (LevelValidator.Validate(config, config.level, _catalogue, _play).Count > 0)
        {
            if (TryOtherTag(config, spareTags)) continue;
            var removed = RemoveLastGroup(config.normalLevel!);
            if (config.easyLevel != null) removed |= RemoveLastGroup(config.easyLevel);
            if (!removed)
                throw new InvalidOperationException("Level " + config.level + " is not valid: " +
                                                    string.Join("; ", LevelValidator.Validate(config, config.level, _catalogue, _play)));
        }
    }

    private bool TryOtherTag(LevelConfig config, List<string> spareTags)
    {
        var last = config.normalLevel!.board!.LastOrDefault(b => b.id!.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal));
        if (last == null) return false;
        var original = last.id!;
        var lines = new[] { config.normalLevel, config.easyLevel }.Where(v => v != null)
            .SelectMany(v => v!.board!.Where(b => b.id == original)).ToList();
        foreach (var tag in spareTags)
        {
            foreach (var line in lines) line.id = MatchableObjectInfo.RandomGroupPrefix + tag;
            if (LevelValidator.Validate(config, config.level, _catalogue, _play).Count == 0)
            {
                spareTags.Remove(tag);
                return true;
            }
        }
        foreach (var line in lines) line.id = original;
        // No tag fits this group: it goes, and the spare tags are for the group before it.
        return false;
    }

    private static bool RemoveLastGroup(LevelInfo info)
    {
        var board = info.board!.ToList();
        var index = board.FindLastIndex(b => b.id!.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal));
        if (index < 0) return false;
        board.RemoveAt(index);
        info.board = board.ToArray();
        return true;
    }
}
