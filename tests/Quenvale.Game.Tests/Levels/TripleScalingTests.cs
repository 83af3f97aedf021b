/*
 * Checks how TripleScaling grows and shrinks lists of props in whole triples. Lists are written as
 * "id:amount" text in both input and expectation, so each case fixes the order of the result as
 * well as the amounts; level building depends on that order when random groups draw.
 */
using Quenvale.Game.Data.Levels;

namespace Quenvale.Game.Tests.Levels;

public class TripleScalingTests
{
    private static PropIdCount[] Props(string spec) =>
        spec.Split(' ').Select(p => p.Split(':')).Select(p => new PropIdCount(p[0], int.Parse(p[1]))).ToArray();

    private static string Text(IEnumerable<MatchableObjectInfo> list) => string.Join(" ", list.Select(i => i.id + ":" + i.amount));

    /// <summary>
    /// Totals round up to whole triples: 18 * 1.2 = 21.6 becomes 24, and the two extra triples go
    /// to the smallest entries, a and b. At factor 1 nothing grows, yet the list still comes back
    /// largest first.
    /// </summary>
    [Theory]
    [InlineData("a:3 b:6 c:9", "1.5", "a:6 b:9 c:12")]
    [InlineData("a:3 b:6 c:9", "2", "a:9 b:12 c:15")]
    [InlineData("a:3 b:6 c:9", "1.2", "a:6 b:9 c:9")]
    [InlineData("c:9 a:3 b:6", "1.2", "a:6 b:9 c:9")]
    [InlineData("a:3 b:6 c:9", "1", "c:9 b:6 a:3")]
    [InlineData("a:3 b:3 c:3", "1.1", "a:6 c:3 b:3")]
    [InlineData("a:3", "5", "a:15")]
    public void Increment(string props, string multiplier, string expected)
    {
        Assert.Equal(expected, Text(TripleScaling.IncrementProps(decimal.Parse(multiplier), Props(props), true)));
    }

    /// <summary>
    /// Totals round down: 3 * 0.8 = 2.4 leaves no triple, so the list is empty. Entries that reach
    /// zero are dropped.
    /// </summary>
    [Theory]
    [InlineData("a:3 b:3 c:12", "0.5", "c:9")]
    [InlineData("a:6 b:9", "0.8", "a:3 b:9")]
    [InlineData("a:3 b:9", "0.75", "b:9")]
    [InlineData("a:12 b:6", "0.5", "a:6 b:3")]
    [InlineData("a:3", "0.8", "")]
    [InlineData("a:6 b:6", "0", "")]
    public void Decrement(string props, string multiplier, string expected)
    {
        Assert.Equal(expected, Text(TripleScaling.DecrementProps(decimal.Parse(multiplier), Props(props), false)));
    }

    /// <summary>
    /// Amounts that are no triples and a negative factor must still end. An empty result passes
    /// too.
    /// </summary>
    [Theory]
    [InlineData("a:4 b:2", "0.1")]
    [InlineData("a:6 b:6", "-3")]
    [InlineData("a:1 b:1 c:1", "0.01")]
    public void Decrement_of_bad_input_ends(string props, string multiplier)
    {
        var result = TripleScaling.DecrementProps(decimal.Parse(multiplier), Props(props), false);
        Assert.All(result, r => Assert.True(r.amount > 0));
    }

    [Fact]
    public void Goal_flag_is_carried_and_empty_input_gives_empty_output()
    {
        Assert.All(TripleScaling.IncrementProps(2m, Props("a:3 b:3"), true), i => Assert.True(i.isObjective));
        Assert.Empty(TripleScaling.IncrementProps(2m, Array.Empty<PropIdCount>(), true));
        Assert.Empty(TripleScaling.DecrementProps(0.5m, Array.Empty<PropIdCount>(), true));
    }
}
