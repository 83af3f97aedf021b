using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Events;

/// <summary>The draw of a chest: one entry from each of its three pools, by weight.</summary>
public static class ChestEventDraw
{
    /// <summary>One draw from each pool in order; None entries and empty pools give nothing.</summary>
    public static List<Reward> GetRewards(ChestEventConfig? config, Random random)
    {
        var result = new List<Reward>();
        if (config is null) return result;
        foreach (var pool in new[] { config.reward1, config.reward2, config.reward3 })
            if (Draw(pool, random) is { type: not ItemType.None } drawn) result.Add(new Reward(drawn.type, drawn.amount));
        return result;
    }

    /// <summary>
    /// One entry of a pool. An entry without a weight counts as weight 1 in both the total and the running sum, so a
    /// pool mixing weighted and unweighted entries still reaches every entry.
    /// </summary>
    public static Reward? Draw(IReadOnlyList<Reward?>? pool, Random random)
    {
        var entries = pool?.Where(r => r is not null).Cast<Reward>().ToList() ?? [];
        if (entries.Count == 0) return null;
        var total = entries.Sum(Weight);
        if (total <= 0) return null;
        var r = random.Next(total);
        var sum = 0;
        foreach (var e in entries)
        {
            sum += Weight(e);
            if (r < sum) return e;
        }
        return null;
    }

    private static int Weight(Reward r) => r.weight is { } w ? Math.Max(0, w) : 1;
}
