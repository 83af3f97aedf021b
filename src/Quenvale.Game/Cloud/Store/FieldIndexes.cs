using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The store's equality indexes: for a collection and a field some query asked to equal a text, the ids of the
/// documents by that field's text. Made at the first such query, kept up by every write after, under the store's
/// gate. A field holding another kind of value never equals a text, except the text-like kinds (dates, ids) whose
/// text may follow the culture: those documents are always candidates.
/// </summary>
internal sealed class FieldIndexes
{
    /// <summary>Clients name the fields of their queries: past this many indexes, queries scan.</summary>
    public const int MaxIndexes = 64;

    private sealed class Index
    {
        public readonly Dictionary<string, HashSet<string>> ByText = new(StringComparer.Ordinal);
        public readonly HashSet<string> TextLike = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, Dictionary<string, Index>> _byCollection = new(StringComparer.Ordinal);
    private int _count;

    /// <summary>
    /// The ids of the documents that can match <paramref name="query"/> by its first text-equality filter, or null
    /// when it has none (or no index can be made): then every document is a candidate.
    /// </summary>
    public IEnumerable<string>? Lookup<T>(CloudQuery query, IEnumerable<KeyValuePair<string, T>> table, Func<T, JObject> data)
    {
        foreach (var filter in query.Filters)
        {
            if (filter.Op != FilterOp.EqualTo || filter.Value.Type != JTokenType.String) continue;
            var index = Find(query.Collection, filter.Field) ?? Build(query.Collection, filter.Field, table, data);
            if (index is null) return null;
            var hits = index.ByText.TryGetValue((string)filter.Value!, out var h) ? h : (IEnumerable<string>)Array.Empty<string>();
            return index.TextLike.Count == 0 ? hits : hits.Concat(index.TextLike);
        }
        return null;
    }

    /// <summary>Moves document <paramref name="id"/> from the entries of its old data to those of its new.</summary>
    public void Update(string collection, string id, JObject? before, JObject after)
    {
        if (!_byCollection.TryGetValue(collection, out var fields)) return;
        foreach (var (field, index) in fields)
        {
            if (before is not null) Remove(index, id, DocumentJson.Get(before, field));
            Add(index, id, DocumentJson.Get(after, field));
        }
    }

    private Index? Find(string collection, string field) =>
        _byCollection.TryGetValue(collection, out var fields) && fields.TryGetValue(field, out var index) ? index : null;

    private Index? Build<T>(string collection, string field, IEnumerable<KeyValuePair<string, T>> table, Func<T, JObject> data)
    {
        if (_count >= MaxIndexes) return null;
        if (!_byCollection.TryGetValue(collection, out var fields)) _byCollection[collection] = fields = new(StringComparer.Ordinal);
        var index = new Index();
        foreach (var (id, stored) in table) Add(index, id, DocumentJson.Get(data(stored), field));
        fields[field] = index;
        _count++;
        return index;
    }

    private static void Add(Index index, string id, JToken? value)
    {
        if (value is null) return;
        if (value.Type == JTokenType.String)
        {
            var text = (string)value!;
            if (!index.ByText.TryGetValue(text, out var ids)) index.ByText[text] = ids = new HashSet<string>(StringComparer.Ordinal);
            ids.Add(id);
        }
        else if (IsTextLike(value)) index.TextLike.Add(id);
    }

    private static void Remove(Index index, string id, JToken? value)
    {
        if (value is null) return;
        if (value.Type == JTokenType.String)
        {
            var text = (string)value!;
            if (index.ByText.TryGetValue(text, out var ids) && ids.Remove(id) && ids.Count == 0) index.ByText.Remove(text);
        }
        else if (IsTextLike(value)) index.TextLike.Remove(id);
    }

    private static bool IsTextLike(JToken value) => value.Type is JTokenType.Guid or JTokenType.Date or JTokenType.Uri or JTokenType.TimeSpan;
}
