namespace Quenvale.Game.Data.Levels;

/// <summary>
/// Scales a level's item lines by a multiplier in whole triples, so every kind stays matchable. All arithmetic is
/// exact decimal; the number of triples added or removed is rounded up.
/// </summary>
public static class TripleScaling
{
    /// <summary>Copies the lines unchanged.</summary>
    public static List<MatchableObjectInfo> Copy(IEnumerable<PropIdCount> props, bool isGoal) =>
        Valid(props).Select(p => new MatchableObjectInfo(p.id, p.amount, isGoal)).ToList();

    /// <summary>
    /// Adds ⌈(S·m − S)/3⌉ triples: fewer triples than kinds go one each to the smallest kinds (listed first, then
    /// the rest from the largest down); otherwise they are dealt round-robin from the smallest kind on.
    /// </summary>
    public static List<MatchableObjectInfo> IncrementProps(decimal multiplier, IEnumerable<PropIdCount> props, bool isGoal)
    {
        var sorted = Valid(props).OrderBy(p => p.amount).ToList();
        var k = sorted.Count;
        var result = new List<MatchableObjectInfo>(k);
        if (k == 0) return result;
        decimal sum = sorted.Sum(p => (decimal)p.amount);
        var t = (int)Math.Max(0m, Math.Ceiling((sum * multiplier - sum) / 3m));
        if (t < k)
        {
            for (var i = 0; i < t; i++) result.Add(new MatchableObjectInfo(sorted[i].id, sorted[i].amount + 3, isGoal));
            for (var i = k - 1; i >= t; i--) result.Add(new MatchableObjectInfo(sorted[i].id, sorted[i].amount, isGoal));
        }
        else
        {
            for (var p = 0; p < k; p++)
                result.Add(new MatchableObjectInfo(sorted[p].id, sorted[p].amount + 3 * (1 + (t - 1 - p) / k), isGoal));
        }
        return result;
    }

    /// <summary>
    /// Removes ⌈(S − S·m)/3⌉ triples. Fewer triples than kinds: each of the smallest kinds loses one triple, or is
    /// left out when nothing would remain; then the rest follow from the largest down. Otherwise triples are taken
    /// round-robin from the largest kind until the target is reached; kinds with nothing left are left out. Ends
    /// even for amounts that are not whole triples or a negative multiplier.
    /// </summary>
    public static List<MatchableObjectInfo> DecrementProps(decimal multiplier, IEnumerable<PropIdCount> props, bool isGoal)
    {
        var list = Valid(props).ToList();
        var k = list.Count;
        var result = new List<MatchableObjectInfo>(k);
        if (k == 0) return result;
        decimal sum = list.Sum(p => (decimal)p.amount);
        var t = (long)Math.Max(0m, Math.Ceiling((sum - sum * multiplier) / 3m));
        if (t < k)
        {
            var sorted = list.OrderBy(p => p.amount).ToList();
            for (var i = 0; i < t; i++)
                if (sorted[i].amount - 3 > 2) result.Add(new MatchableObjectInfo(sorted[i].id, sorted[i].amount - 3, isGoal));
            for (var i = k - 1; i >= t; i--) result.Add(new MatchableObjectInfo(sorted[i].id, sorted[i].amount, isGoal));
            return result;
        }

        var largestFirst = list.OrderByDescending(p => p.amount).ToList();
        var copies = largestFirst.Select(p => p.amount).ToArray();
        var target = sum - 3m * t;
        var current = (decimal)copies.Sum(c => (long)c);
        var index = 0;
        var removedThisRound = false;
        while (current > target)
        {
            if (copies[index] >= 3)
            {
                copies[index] -= 3;
                current -= 3;
                removedThisRound = true;
            }
            index++;
            if (index == k)
            {
                // A round that took nothing cannot get closer to the target.
                if (!removedThisRound) break;
                index = 0;
                removedThisRound = false;
            }
        }
        for (var i = 0; i < k; i++)
            if (copies[i] > 0) result.Add(new MatchableObjectInfo(largestFirst[i].id, copies[i], isGoal));
        return result;
    }

    /// <summary>
    /// Scales with the rule of the multiplier: 1 copies, below 1 removes triples, above 1 adds them.
    /// </summary>
    public static List<MatchableObjectInfo> Scale(decimal multiplier, IEnumerable<PropIdCount> props, bool isGoal) =>
        multiplier == 1m ? Copy(props, isGoal)
        : multiplier < 1m ? DecrementProps(multiplier, props, isGoal)
        : IncrementProps(multiplier, props, isGoal);

    private static IEnumerable<PropIdCount> Valid(IEnumerable<PropIdCount>? props) =>
        (props ?? Enumerable.Empty<PropIdCount>()).Where(p => p != null);
}
