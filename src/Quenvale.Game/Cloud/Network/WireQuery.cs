using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Network;

/// <summary>A query on the wire, turned back into a <see cref="CloudQuery"/> by the builder's own checks.</summary>
public sealed record WireQuery(string Collection, List<CloudQuery.Filter>? Filters, List<CloudQuery.Order>? Orders, int? Limit,
    JToken? StartAt, JToken? EndAt)
{
    public static WireQuery From(CloudQuery q) =>
        new(q.Collection, q.Filters.ToList(), q.Orders.ToList(), q.LimitCount, q.StartAtValue, q.EndAtValue);

    /// <summary>The query; throws <see cref="ArgumentException"/> when it is not one.</summary>
    public CloudQuery ToQuery()
    {
        var q = new CloudQuery(Collection);
        foreach (var f in Filters ?? new())
        {
            if (f is null || string.IsNullOrEmpty(f.Field) || f.Value is null) throw new ArgumentException("a filter needs a field and a value");
            q = f.Op switch
            {
                FilterOp.EqualTo => q.WhereEqualTo(f.Field, f.Value),
                FilterOp.LessThan => q.WhereLessThan(f.Field, f.Value),
                FilterOp.LessThanOrEqualTo => q.WhereLessThanOrEqualTo(f.Field, f.Value),
                FilterOp.GreaterThan => q.WhereGreaterThan(f.Field, f.Value),
                FilterOp.GreaterThanOrEqualTo => q.WhereGreaterThanOrEqualTo(f.Field, f.Value),
                FilterOp.In when f.Value is JArray list => q.WhereIn(f.Field, list),
                _ => throw new ArgumentException("unknown filter " + f.Op),
            };
        }
        foreach (var o in Orders ?? new())
        {
            if (o is null || string.IsNullOrEmpty(o.Field)) throw new ArgumentException("an order needs a field");
            q = o.Descending ? q.OrderByDescending(o.Field) : q.OrderBy(o.Field);
        }
        if (Limit is { } limit) q = q.Limit(limit);
        // A cursor left out arrives as JSON null, which is no cursor (a null cursor would match nothing).
        if (StartAt is { Type: not JTokenType.Null } start) q = q.StartAt(start);
        if (EndAt is { Type: not JTokenType.Null } end) q = q.EndAt(end);
        return q;
    }
}
