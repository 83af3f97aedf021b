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
    /// The structure rules plus the catalogue: every fixed id is a prop, and every random group still finds at
    /// least one prop of its tag after the fixed ids and, at worst, one prop per triple of the groups before it.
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
            var consumedByEarlierGroups = 0;
            foreach (var group in lines.Where(l => l.id!.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal)))
            {
                var tag = group.id!.Substring(1);
                var free = props.Count(p => p?.id != null && p.IsContainsTag(tag) && !fixedIds.Contains(p.id));
                if (free - consumedByEarlierGroups < 1)
                    problems.Add($"{name}: random group {group.id} may find no free prop");
                consumedByEarlierGroups += Math.Max(1, group.amount / 3);
            }
        }
        return problems;
    }
}
