using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// A query on one collection: filters (all must hold), an order over one or more fields, a limit and start/end
/// cursors on the first order field. Immutable: every builder call returns a new query. Documents lacking an
/// order field drop out, as do documents whose filtered field is missing or of another type.
/// </summary>
public sealed class CloudQuery
{
    public sealed record Filter(string Field, FilterOp Op, JToken Value);

    public sealed record Order(string Field, bool Descending);

    public string Collection { get; }
    public IReadOnlyList<Filter> Filters { get; }
    public IReadOnlyList<Order> Orders { get; }
    public int? LimitCount { get; }
    public JToken? StartAtValue { get; }
    public JToken? EndAtValue { get; }

    public CloudQuery(string collection) : this(collection, Array.Empty<Filter>(), Array.Empty<Order>(), null, null, null)
    {
        ArgumentException.ThrowIfNullOrEmpty(collection);
    }

    private CloudQuery(string collection, IReadOnlyList<Filter> filters, IReadOnlyList<Order> orders, int? limit,
        JToken? startAt, JToken? endAt)
    {
        Collection = collection;
        Filters = filters;
        Orders = orders;
        LimitCount = limit;
        StartAtValue = startAt;
        EndAtValue = endAt;
    }

    private CloudQuery With(IReadOnlyList<Filter>? filters = null, IReadOnlyList<Order>? orders = null, int? limit = null,
        JToken? startAt = null, JToken? endAt = null) =>
        new(Collection, filters ?? Filters, orders ?? Orders, limit ?? LimitCount, startAt ?? StartAtValue, endAt ?? EndAtValue);

    private CloudQuery Where(string field, FilterOp op, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        return With(filters: Filters.Append(new Filter(field, op, DocumentJson.ToToken(value))).ToArray());
    }

    public CloudQuery WhereEqualTo(string field, object? value) => Where(field, FilterOp.EqualTo, value);
    public CloudQuery WhereLessThan(string field, object value) => Where(field, FilterOp.LessThan, value);
    public CloudQuery WhereLessThanOrEqualTo(string field, object value) => Where(field, FilterOp.LessThanOrEqualTo, value);
    public CloudQuery WhereGreaterThan(string field, object value) => Where(field, FilterOp.GreaterThan, value);
    public CloudQuery WhereGreaterThanOrEqualTo(string field, object value) => Where(field, FilterOp.GreaterThanOrEqualTo, value);

    public CloudQuery WhereIn(string field, System.Collections.IEnumerable values)
    {
        var list = new JArray(values.Cast<object?>().Select(DocumentJson.ToToken));
        return Where(field, FilterOp.In, list);
    }

    public CloudQuery OrderBy(string field) => With(orders: Orders.Append(new Order(field, false)).ToArray());
    public CloudQuery OrderByDescending(string field) => With(orders: Orders.Append(new Order(field, true)).ToArray());

    public CloudQuery Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return With(limit: count);
    }

    /// <summary>Starts at the first document whose first order field is at (or past, in the order's direction) the value.</summary>
    public CloudQuery StartAt(object value) => With(startAt: DocumentJson.ToToken(value));

    /// <summary>Ends with the last document whose first order field is at (or before) the value.</summary>
    public CloudQuery EndAt(object value) => With(endAt: DocumentJson.ToToken(value));

    /// <summary>A stable text of the query (used to key cached results).</summary>
    public override string ToString() =>
        Collection + "?" + string.Join("&", Filters.Select(f => $"{f.Field}{f.Op}{f.Value.ToString(Newtonsoft.Json.Formatting.None)}"))
        + "|" + string.Join(",", Orders.Select(o => (o.Descending ? "-" : "+") + o.Field))
        + "|" + LimitCount + "|" + StartAtValue?.ToString(Newtonsoft.Json.Formatting.None) + "|" + EndAtValue?.ToString(Newtonsoft.Json.Formatting.None);
}
