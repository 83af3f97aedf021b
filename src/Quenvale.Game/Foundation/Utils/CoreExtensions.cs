using System.Globalization;
using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Random picks, shuffles, lookups and small vector, colour and transform helpers used everywhere.</summary>
public static class CoreExtensions
{
    /// <summary>The shared generator of the picks and shuffles; created once, never reseeded.</summary>
    public static readonly Random random = new();

    /// <summary>A uniformly chosen item; an empty array fails with an index error.</summary>
    public static T GetRandomItem<T>(this T[] array) => array[random.Next(0, array.Length)];

    public static T GetRandomItem<T>(this List<T> list) => list[random.Next(0, list.Count)];

    /// <summary>Fisher–Yates from the end, in place, with the shared generator.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        for (var n = array.Length; n > 1; n--)
        {
            var k = random.Next(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }

    public static void Shuffle<T>(this List<T> list)
    {
        for (var n = list.Count; n > 1; n--)
        {
            var k = random.Next(0, n);
            (list[n - 1], list[k]) = (list[k], list[n - 1]);
        }
    }

    /// <summary>Index of the first item equal to <paramref name="t"/>, −1 when none.</summary>
    public static int IndexOf<T>(this T[] array, T t) => Array.IndexOf(array, t);

    public static bool IsInRange<T>(this T[] array, int value) => value >= 0 && value < array.Length;

    public static bool IsInRange<T>(this List<T> list, int value) => value >= 0 && value < list.Count;

    public static bool IsNullOrEmpty<T>(this T[]? array) => array is null || array.Length == 0;

    public static bool IsNullOrEmpty<T>(this List<T>? list) => list is null || list.Count == 0;

    /// <summary>The last item; an empty array fails with an index error.</summary>
    public static T Last<T>(this T[] array) => array[array.Length - 1];

    /// <summary>Sum in 32-bit arithmetic (wrapping), 0 for an empty sequence.</summary>
    public static int Sum<T>(this T[] array, Func<T, int> selector)
    {
        var sum = 0;
        foreach (var item in array) sum = unchecked(sum + selector(item));
        return sum;
    }

    public static int Sum<T>(this List<T> list, Func<T, int> selector)
    {
        var sum = 0;
        foreach (var item in list) sum = unchecked(sum + selector(item));
        return sum;
    }

    public static Vector3 SetX(this Vector3 vector, float value) => vector with { X = value };

    public static Vector3 SetZ(this Vector3 vector, float value) => vector with { Z = value };

    public static Color SetAlpha(this Color color, float aValue) => color with { a = aValue };

    /// <summary>"#RRGGBB": each channel clamped to [0, 1], times 255, cut to a byte; alpha is not written.</summary>
    public static string ToHex(this Color color) => string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}",
        ToByte(color.r), ToByte(color.g), ToByte(color.b));

    /// <summary>Local position zero, rotation identity, scale one; returns the same transform.</summary>
    public static Transform ResetLocal(this Transform transform)
    {
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
        return transform;
    }

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f);
}
