using System.Runtime.InteropServices;

namespace Quenvale.Engine;

/// <summary>
/// Runs the everyday operations of a list or dictionary over one element type on sample collections no one else
/// sees, so a worker compiles them once. Collection code over value types is not in the precompiled images: the main
/// thread would otherwise compile each operation in the frame that first uses it.
/// </summary>
public static class CollectionWarmUp
{
    /// <summary>More than the sorts' small-input limit (16), so the full sort is compiled too.</summary>
    private const int Samples = 24;

    /// <summary>Adds (growing the list), reads, writes, walks, copies and clears; sorts with <paramref name="order"/> when given.</summary>
    public static void List<T>(T sample, Comparison<T>? order = null)
    {
        var list = new List<T>();
        for (var i = 0; i < Samples; i++) list.Add(sample);
        list[0] = list[^1];
        foreach (var item in list) _ = item;
        foreach (var item in (IEnumerable<T>)list) _ = item;
        foreach (var item in (IEnumerable<T>)list.ToArray()) _ = item;
        list.AddRange([sample]);
        _ = list.Contains(sample);
        _ = list.ToArray();
        if (order is not null)
        {
            list.Sort(order);
            CollectionsMarshal.AsSpan(list).Sort(order);
        }
        _ = list.Count;
        list.Clear();
    }

    /// <summary>Adds (growing the table), looks up, reads, walks, removes and clears, with keys made by <paramref name="key"/>.</summary>
    public static void Dictionary<TKey, TValue>(Func<int, TKey> key, TValue value) where TKey : notnull
    {
        var table = new Dictionary<TKey, TValue>();
        for (var i = 0; i < Samples; i++) table[key(i)] = value;
        _ = table.TryGetValue(key(1), out _);
        _ = table.ContainsKey(key(2));
        _ = table[key(3)];
        foreach (var (k, v) in table)
        {
            _ = k;
            _ = v;
        }
        _ = table.Remove(key(4));
        _ = table.Count;
        table.Clear();
    }
}
