namespace Quenvale.Game.Foundation.Utils;

/// <summary>Wrap-around access to arrays (repeating configuration lists).</summary>
public static class ArrayExtensions
{
    /// <summary>
    /// The item at <paramref name="index"/> modulo the length for index ≥ 0, the last item for −1; an index below −1
    /// or an empty array fails with an index error.
    /// </summary>
    public static T GetRepeatableElementAtArray<T>(this T[] array, int index) => array[RepeatableIndex(array.Length, index)];

    internal static int RepeatableIndex(int count, int index)
    {
        if (count == 0) throw new IndexOutOfRangeException("The sequence is empty.");
        var r = (index + 1) % count;
        return r == 0 ? count - 1 : r - 1;
    }
}
