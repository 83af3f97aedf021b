using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The listeners of one collection, kept so that a write asks only those it can reach: a document's listeners by
/// its id, a query's by the text its first equality filter asks for (a document reaches it only if that field held
/// or now holds the text), the other queries always. Under the store's gate; the listeners come back in the order
/// they started.
/// </summary>
internal sealed class ListenerTable
{
    private readonly List<StoreListener> _always = new();
    private readonly Dictionary<string, List<StoreListener>> _byDocument = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, List<StoreListener>>> _byField = new(StringComparer.Ordinal);

    public int Count { get; private set; }

    public void Add(StoreListener listener)
    {
        Bucket(listener, create: true)!.Add(listener);
        Count++;
    }

    public void Remove(StoreListener listener)
    {
        var bucket = Bucket(listener, create: false);
        if (bucket is null || !bucket.Remove(listener)) return;
        Count--;
        if (bucket.Count > 0 || ReferenceEquals(bucket, _always)) return;
        if (listener.DocumentId is { } id) _byDocument.Remove(id);
        else if (_byField.TryGetValue(listener.KeyField!, out var byText))
        {
            byText.Remove(listener.KeyText!);
            if (byText.Count == 0) _byField.Remove(listener.KeyField!);
        }
    }

    /// <summary>The listeners a write of document <paramref name="id"/> from <paramref name="before"/> to <paramref name="after"/> can reach, in start order.</summary>
    public List<StoreListener> ReachedBy(string id, JObject? before, JObject after)
    {
        var reached = new List<StoreListener>(_always);
        if (_byDocument.TryGetValue(id, out var ofDocument)) reached.AddRange(ofDocument);
        var twice = false;
        foreach (var (field, byText) in _byField)
        {
            var was = before is null ? null : DocumentJson.Get(before, field);
            var now = DocumentJson.Get(after, field);
            if (IsTextLike(was) || IsTextLike(now))
            {
                // A date or an id equals a text by how it is written out: every listener of the field is asked.
                foreach (var bucket in byText.Values) reached.AddRange(bucket);
                twice = true;
                continue;
            }
            var wasText = was?.Type == JTokenType.String ? (string?)was : null;
            var nowText = now?.Type == JTokenType.String ? (string?)now : null;
            if (wasText is not null && byText.TryGetValue(wasText, out var held)) reached.AddRange(held);
            if (nowText is not null && nowText != wasText && byText.TryGetValue(nowText, out var taken)) reached.AddRange(taken);
        }
        if (twice) reached = reached.Distinct().ToList();
        if (reached.Count > 1) reached.Sort((x, y) => x.StartOrder.CompareTo(y.StartOrder));
        return reached;
    }

    private static bool IsTextLike(JToken? value) => value?.Type is JTokenType.Guid or JTokenType.Date or JTokenType.Uri or JTokenType.TimeSpan;

    private List<StoreListener>? Bucket(StoreListener listener, bool create)
    {
        if (listener.DocumentId is { } id)
        {
            if (!_byDocument.TryGetValue(id, out var list) && create) _byDocument[id] = list = new List<StoreListener>();
            return list;
        }
        if (listener.KeyField is not { } field) return _always;
        if (!_byField.TryGetValue(field, out var byText))
        {
            if (!create) return null;
            _byField[field] = byText = new Dictionary<string, List<StoreListener>>(StringComparer.Ordinal);
        }
        if (!byText.TryGetValue(listener.KeyText!, out var bucket) && create) byText[listener.KeyText!] = bucket = new List<StoreListener>();
        return bucket;
    }
}
