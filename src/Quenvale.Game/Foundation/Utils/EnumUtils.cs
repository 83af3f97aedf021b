namespace Quenvale.Game.Foundation.Utils;

/// <summary>Random and default values of an enumeration.</summary>
public static class EnumUtils
{
    private static readonly Random Random = new();

    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        int index;
        lock (Random) index = Random.Next(0, values.Length);
        return values[index];
    }

    /// <summary>The lowest value by unsigned binary value (the platform lists values in that order).</summary>
    public static T GetDefaultEnum<T>() where T : struct, Enum => Enum.GetValues<T>()[0];
}
