using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>Runs a <see cref="CloudQuery"/> over a set of documents: filter, order, cursors, limit.</summary>
internal static class QueryEngine
{
    public static List<(string Id, JObject Data)> Run(CloudQuery query, IEnumerable<(string Id, JObject Data)> documents)
    {
        var matches = documents.Where(d => Matches(query, d.Data)).ToList();
        matches.Sort((x, y) => CompareByOrder(query, x, y));
        IEnumerable<(string Id, JObject Data)> result = matches;
        if (query.Orders.Count > 0)
        {
            var first = query.Orders[0];
            if (query.StartAtValue is { } start)
                result = result.Where(d => Directed(first, DocumentJson.Compare(DocumentJson.Get(d.Data, first.Field)!, start)) >= 0);
            if (query.EndAtValue is { } end)
                result = result.Where(d => Directed(first, DocumentJson.Compare(DocumentJson.Get(d.Data, first.Field)!, end)) <= 0);
        }
        if (query.LimitCount is { } limit) result = result.Take(limit);
        return result.ToList();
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

    private static int CompareByOrder(CloudQuery query, (string Id, JObject Data) x, (string Id, JObject Data) y)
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
