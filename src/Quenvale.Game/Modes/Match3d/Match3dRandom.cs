namespace Quenvale.Game.Modes.Match3d;

/// <summary>The random source of the Match3d mode (placement, boosters, tips); tests seed it. Main thread only.</summary>
public static class Match3dRandom
{
    public static Random Source { get; set; } = new();

    public static int Next(int maxExclusive) => Source.Next(maxExclusive);
    public static int Range(int minInclusive, int maxExclusive) => Source.Next(minInclusive, maxExclusive);
    public static float Value() => (float)Source.NextDouble();
    public static float Angle() => (float)(Source.NextDouble() * 360.0);

    public static T Pick<T>(IReadOnlyList<T> list) => list[Source.Next(list.Count)];

    public static void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Source.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
