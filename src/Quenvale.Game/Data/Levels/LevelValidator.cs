using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Data.Levels;

/// <summary>
/// Checks the rules the level build relies on: the file's number, a normal variant with a time and goals, whole
/// triples, known difficulty, and (against a props catalogue) props that exist and random groups that can be
/// filled. Returns the problems found; none means the level is playable.
/// </summary>
public static class LevelValidator
{
    /// <summary>More objects than this would not fit the room.</summary>
    public const int MaxObjectCount = 300;

    public static List<string> ValidateStructure(LevelConfig config, int? expectedLevel)
    {
        var problems = new List<string>();
        if (expectedLevel.HasValue && config.level != expectedLevel.Value)
            problems.Add($"\"l\" is {config.level}, the file is level {expectedLevel.Value}");
        if (config.level < 1) problems.Add("level number below 1");
        if (!Enum.IsDefined(config.difficulty)) problems.Add("unknown difficulty " + (int)config.difficulty);
        if (config.ease < 0) problems.Add("negative ease");
        if (config.superEase < 0) problems.Add("negative superEase");
        if (config.normalLevel == null) problems.Add("no normal variant");
        else CheckVariant("nl", config.normalLevel, problems);
        if (config.easyLevel != null) CheckVariant("el", config.easyLevel, problems);
        return problems;
    }

    private static void CheckVariant(string name, LevelInfo info, List<string> problems)
    {
        if (info.time <= 0) problems.Add(name + ": time must be above 0");
        if (info.goals == null || info.goals.Length == 0) problems.Add(name + ": no goals");
        var total = 0;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (line, isGoal) in Lines(info))
        {
            if (line == null || string.IsNullOrEmpty(line.id)) { problems.Add(name + ": an item without id"); continue; }
            if (line.amount <= 0 || line.amount % 3 != 0) problems.Add($"{name}: {line.id} amount {line.amount} is not whole triples");
            if (line.id == MatchableObjectInfo.RandomGroupPrefix) problems.Add(name + ": a random group without tag");
            if (!line.id.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal) && !ids.Add(line.id))
                problems.Add($"{name}: {line.id} is listed twice");
            if (isGoal && line.id.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal))
                problems.Add($"{name}: goal {line.id} is a random group");
            total += Math.Max(0, line.amount);
        }
        if (total > MaxObjectCount) problems.Add($"{name}: {total} objects, more than {MaxObjectCount}");
    }

    private static IEnumerable<(PropIdCount? Line, bool IsGoal)> Lines(LevelInfo info) =>
        (info.goals ?? Array.Empty<PropIdCount>()).Select(g => ((PropIdCount?)g, true))
        .Concat((info.board ?? Array.Empty<PropIdCount>()).Select(b => ((PropIdCount?)b, false)));

    /// <summary>
    /// The structure rules plus the catalogue: every fixed id is a prop, and every random group, in the configured
    /// order, still finds at least one prop of its tag after the fixed ids and the most the groups before it can
    /// take of the props they share with it.
    /// </summary>
    public static List<string> Validate(LevelConfig config, int? expectedLevel, IReadOnlyList<Prop> props)
    {
        var problems = ValidateStructure(config, expectedLevel);
        var known = props.Where(p => p?.id != null).Select(p => p.id!).ToHashSet(StringComparer.Ordinal);
        foreach (var (name, info) in new[] { ("nl", config.normalLevel), ("el", config.easyLevel) })
        {
            if (info == null) continue;
            var lines = Lines(info).Where(l => l.Line?.id != null).Select(l => l.Line!).ToList();
            var fixedIds = lines.Where(l => !l.id!.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal))
                .Select(l => l.id!).ToHashSet(StringComparer.Ordinal);
            foreach (var id in fixedIds)
                if (!known.Contains(id)) problems.Add($"{name}: {id} is not in the props catalogue");
            var configured = TripleScaling.Copy(info.goals ?? Array.Empty<PropIdCount>(), true)
                .Concat(TripleScaling.Copy(info.board ?? Array.Empty<PropIdCount>(), false)).ToArray();
            problems.AddRange(ShortGroups(configured, props).Select(p => name + ": " + p));
        }
        return problems;
    }

    /// <summary>
    /// <see cref="Validate(LevelConfig, int?, IReadOnlyList{Prop})"/> plus every variant the configuration can build
    /// in play: each multiplier band that can apply to the file, with and without the super-ease factor, the normal
    /// and the easy variant. Scaling reorders the entries (and enlarges them), so a broad random group may come
    /// before a narrower one and take the props it would have found; each group must still find one free prop
    /// when every group before it has taken the most it can of the props they share.
    /// </summary>
    public static List<string> Validate(LevelConfig config, int? expectedLevel, IReadOnlyList<Prop> props, LevelPlaySettings play)
    {
        var problems = Validate(config, expectedLevel, props);
        foreach (var (name, entries) in Variants(config, play))
            foreach (var problem in ShortGroups(entries, props))
                problems.Add($"{name}: {problem}");
        return problems.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The scaled entries of every variant the level can be played in, named for the report.</summary>
    public static IEnumerable<(string Name, MatchableObjectInfo[] Entries)> Variants(LevelConfig config, LevelPlaySettings play)
    {
        // The variant and the super-ease factor each switch on at a fail count; these counts reach every pair.
        var failCounts = new SortedSet<int> { 0, Math.Max(0, config.ease), Math.Max(0, config.superEase) };
        var states = failCounts
            .Select(f => (Easy: config.ease > 0 && f >= config.ease && config.easyLevel != null, SuperEased: f >= config.superEase, Fails: f))
            .DistinctBy(s => (s.Easy, s.SuperEased));
        foreach (var (goal, board, superEase) in play.MultipliersFor(config.level))
            foreach (var state in states)
            {
                var info = state.Easy ? config.easyLevel : config.normalLevel;
                if (info == null) continue;
                var name = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{(state.Easy ? "el" : "nl")} at {state.Fails} fails with goals x{goal}, board x{(state.SuperEased ? board * superEase : board)}");
                yield return (name, LevelConfig.ScaleEntries(info, goal, board, superEase, state.SuperEased));
            }
    }

    /// <summary>
    /// Random groups (in build order) that may find no free prop: one whose tag's props left by the fixed entries are
    /// all taken, at worst, by the groups before it (a group takes one prop per triple at most, and never more
    /// than it can find).
    /// </summary>
    private static IEnumerable<string> ShortGroups(MatchableObjectInfo[] entries, IReadOnlyList<Prop> props)
    {
        var fixedIds = entries.Where(e => !e.IsRandomGroupItem() && e.id != null).Select(e => e.id!).ToHashSet(StringComparer.Ordinal);
        var earlier = new List<(HashSet<string> Free, int Picks)>();
        foreach (var group in entries.Where(e => e.IsRandomGroupItem() && !e.isObjective))
        {
            var tag = group.GetTag()!;
            var free = props.Where(p => p?.id != null && p.IsContainsTag(tag) && !fixedIds.Contains(p.id))
                .Select(p => p.id!).ToHashSet(StringComparer.Ordinal);
            var taken = earlier.Sum(e => Math.Min(e.Picks, e.Free.Count(free.Contains)));
            if (free.Count - taken < 1)
                yield return $"random group {group.id} ({group.amount} items) may find no free prop: {free.Count} free, up to {taken} taken by the groups before it";
            earlier.Add((free, Math.Min(free.Count, Math.Max(1, (group.amount + 2) / 3))));
        }
    }
}
