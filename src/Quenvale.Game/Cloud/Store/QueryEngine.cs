using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>Runs a <see cref="CloudQuery"/> over a set of documents: filter, order, cursors, limit.</summary>
internal static class QueryEngine
{
    public static List<(string Id, JObject Data)> Run(CloudQuery query, IEnumerable<(string Id, JObject Data)> documents)
    {
        // The cursors bound the first order field, so past the sort they keep a run of the sorted matches: the same
        // as keeping only the matches within them.
        var matches = documents.Where(d => Matches(query, d.Data) && WithinCursors(query, d.Data)).ToList();
        if (query.LimitCount is { } limit && limit < matches.Count) return First(query, matches, limit);
        matches.Sort((x, y) => CompareByOrder(query, x, y));
        return matches;
    }

    // The first few of many in order (a board's top fifty of every player) without sorting them all.
    private static List<(string Id, JObject Data)> First(CloudQuery query, List<(string Id, JObject Data)> matches, int limit)
    {
        if (limit == 0) return new List<(string Id, JObject Data)>();
        var order = Comparer<(string Id, JObject Data)>.Create((x, y) => CompareByOrder(query, y, x));
        // The kept ones, the last in order on top, to be pushed out by anything that comes before it.
        var kept = new PriorityQueue<(string Id, JObject Data), (string Id, JObject Data)>(limit + 1, order);
        foreach (var d in matches)
        {
            if (kept.Count < limit) kept.Enqueue(d, d);
            else if (CompareByOrder(query, d, kept.Peek()) < 0) kept.EnqueueDequeue(d, d);
        }
        var result = new List<(string Id, JObject Data)>(limit);
        while (kept.Count > 0) result.Add(kept.Dequeue());
        result.Reverse();
        return result;
    }

    /// <summary>Whether a document that <see cref="Matches"/> lies within the query's start and end cursors.</summary>
    public static bool WithinCursors(CloudQuery query, JObject doc)
    {
        if (query.Orders.Count == 0) return true;
        var first = query.Orders[0];
        if (query.StartAtValue is { } start && Directed(first, DocumentJson.Compare(DocumentJson.Get(doc, first.Field)!, start)) < 0) return false;
        if (query.EndAtValue is { } end && Directed(first, DocumentJson.Compare(DocumentJson.Get(doc, first.Field)!, end)) > 0) return false;
        return true;
    }

    private static int Directed(CloudQuery.Order order, int comparison) => order.Descending ? -comparison : comparison;

    public static bool Matches(CloudQuery query, JObject doc)
    {
        foreach (var order in query.Orders)
            if (DocumentJson.Get(doc, order.Field) is null) return false;
        foreach (var filter in query.Filters)
        {
            var value = DocumentJson.Get(doc, filter.Field);
            if (!Holds(filter, value)) return false;
        }
        return true;
    }

    private static bool Holds(CloudQuery.Filter filter, JToken? value)
    {
        if (filter.Op == FilterOp.In)
            return value is not null && ((JArray)filter.Value).Any(v => DocumentJson.ValuesEqual(value, v));
        if (filter.Op == FilterOp.EqualTo)
        {
            // A missing field matches nothing, not even an equality with null.
            return value is not null && DocumentJson.ValuesEqual(value, filter.Value);
        }
        if (value is null || !DocumentJson.SameKind(value, filter.Value)) return false;
        var c = DocumentJson.Compare(value, filter.Value);
        return filter.Op switch
        {
            FilterOp.LessThan => c < 0,
            FilterOp.LessThanOrEqualTo => c <= 0,
            FilterOp.GreaterThan => c > 0,
            FilterOp.GreaterThanOrEqualTo => c >= 0,
            _ => false,
        };
    }

    /// <summary>The query's order of two documents; never 0 for two ids, so every result has one order.</summary>
    public static int CompareByOrder(CloudQuery query, (string Id, JObject Data) x, (string Id, JObject Data) y)
    {
        foreach (var order in query.Orders)
        {
            var c = DocumentJson.Compare(DocumentJson.Get(x.Data, order.Field)!, DocumentJson.Get(y.Data, order.Field)!);
            if (c != 0) return order.Descending ? -c : c;
        }
        // Ties (and unordered queries) come in document-id order, so results are stable across runs.
        return string.CompareOrdinal(x.Id, y.Id);
    }
}
