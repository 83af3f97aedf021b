namespace Quenvale.Game.Foundation.Utils;

/// <summary>List shuffles, wrap-around access, joins and moves.</summary>
public static class IListExtensions
{
    /// <summary>Fisher–Yates from the front, in place, with a fresh generator for the call.</summary>
    public static void Shuffle<T>(this IList<T> ts)
    {
        var random = new Random();
        for (var i = 0; i < ts.Count - 1; i++)
        {
            var j = random.Next(i, ts.Count);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
    }

    /// <summary>A shuffled copy; the list itself is not changed.</summary>
    public static List<T> Shuffled<T>(this List<T> list)
    {
        var copy = new List<T>(list);
        ((IList<T>)copy).Shuffle();
        return copy;
    }

    public static T GetRepeatableElementAtList<T>(this IList<T> list, int index) => list[GetRepeatableElementIndex(list, index)];

    /// <summary>The position <see cref="GetRepeatableElementAtList{T}"/> picks.</summary>
    public static int GetRepeatableElementIndex<T>(this IList<T> list, int index) => ArrayExtensions.RepeatableIndex(list.Count, index);

    public static void SetRepeatableElementAtList<T>(this IList<T> list, int index, T value) =>
        list[GetRepeatableElementIndex(list, index)] = value;

    /// <summary>The items' texts in order with <paramref name="seperator"/> between them.</summary>
    public static string StrJoin<T>(this List<T> list, Func<T, string> predicate, string seperator) =>
        string.Join(seperator, list.Select(predicate));

    /// <summary>Exchanges two items; returns the same list.</summary>
    public static IList<T> Swap<T>(this IList<T> list, int indexA, int indexB)
    {
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        return list;
    }

    /// <summary>Takes the item out and inserts it at <paramref name="newIndex"/> (a forward move lands just before the item that was there).</summary>
    public static void Move<T>(this IList<T> list, int oldIndex, int newIndex)
    {
        var item = list[oldIndex];
        list.RemoveAt(oldIndex);
        list.Insert(oldIndex >= newIndex ? newIndex : newIndex - 1, item);
    }

    /// <summary>Removes the first item and inserts it just before the last one; a single item fails with an index error.</summary>
    public static T GetFirstAndMoveLast<T>(this IList<T> list)
    {
        var item = list[0];
        list.RemoveAt(0);
        list.Insert(list.Count - 1, item);
        return item;
    }
}
