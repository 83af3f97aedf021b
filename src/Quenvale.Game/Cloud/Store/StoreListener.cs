using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// One snapshot listener of a client: remembers what it last delivered and, when asked (under the store's lock,
/// in commit order), posts the next snapshot to its client's dispatch if anything changed. The first snapshot always
/// goes. A query listener follows a write by the one document it changed, as long as what it holds is the server's
/// result; only where its limited window may have to take in a document it never held does it run its query again.
/// </summary>
internal sealed class StoreListener : IListenerRegistration
{
    private readonly record struct Row(string Id, JObject Data, long Version);

    private readonly Action<QuerySnapshot>? _onQuery;
    private readonly Action<DocumentSnapshot>? _onDocument;
    private readonly Action<CloudException> _onError;
    private readonly CloudQuery? _query;
    private readonly string? _documentId;
    // A query's rows last delivered, in order: the stored documents (never changed in place), or for a query on
    // hidden fields the client's view of them.
    private List<Row> _rows = new();
    private HashSet<string> _rowIds = new(StringComparer.Ordinal);
    // Whether _rows are the server's result as it stands (not after a delivery from the cache or a write missed offline).
    private bool _rowsCurrent;
    private long _deliveredVersion = -1;
    private bool _hasDelivered;
    private volatile bool _active = true;

    public LocalCloudDatabase Client { get; }
    public string Collection { get; }
    public bool IsActive => _active;
    public CloudQuery? Query => _query;
    public string? DocumentId => _documentId;

    /// <summary>The field and text of the query's first text-equality filter: only documents that hold it can reach the listener.</summary>
    public string? KeyField { get; }
    public string? KeyText { get; }

    /// <summary>Set by the store when the listener starts: listeners hear a write in the order they started.</summary>
    public long StartOrder { get; set; }

    public StoreListener(LocalCloudDatabase client, CloudQuery query, Action<QuerySnapshot> onSnapshot, Action<CloudException> onError)
    {
        Client = client;
        Collection = query.Collection;
        _query = query;
        _onQuery = onSnapshot;
        _onError = onError;
        if (query.Filters.FirstOrDefault(f => f.Op == FilterOp.EqualTo && f.Value.Type == JTokenType.String) is { } key)
        {
            KeyField = key.Field;
            KeyText = (string)key.Value!;
        }
    }

    public StoreListener(LocalCloudDatabase client, string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<CloudException> onError)
    {
        Client = client;
        Collection = collection;
        _documentId = id;
        _onDocument = onSnapshot;
        _onError = onError;
    }

    /// <summary>
    /// Whether a write of document <paramref name="id"/> (now <paramref name="after"/>) can change what this listener
    /// last delivered: its own document, a document it delivered, or one its query's filters now take in. The rest
    /// skip the query, which the server would otherwise run for every listener of the collection at every write.
    /// </summary>
    public bool IsTouchedBy(string id, JObject after) =>
        _documentId is not null ? _documentId == id : !_hasDelivered || _rowIds.Contains(id) || QueryEngine.Matches(_query!, after);

    /// <summary>A write of this listener's collection was applied (under the store's lock): follows it.</summary>
    public void OnWrite(LocalCloudStore store, string id, JObject after, long version)
    {
        if (!_active) return;
        if (!Client.IsOnline)
        {
            // Not heard now; the client's return runs the query afresh.
            _rowsCurrent = false;
            return;
        }
        if (!IsTouchedBy(id, after)) return;
        if (_documentId is null && _hasDelivered && _rowsCurrent && Moved(id, after, version) is { } rows) PublishQuery(store, rows, online: true);
        else Deliver(store);
    }

    /// <summary>Computes the current result (server when the client is online, else its cache) and posts it if it changed.</summary>
    public void Deliver(LocalCloudStore store)
    {
        if (!_active) return;
        var online = Client.IsOnline;
        if (!online && _hasDelivered) return;
        if (_documentId is not null) DeliverDocument(store, online);
        else DeliverQuery(store, online);
    }

    private void DeliverDocument(LocalCloudStore store, bool online)
    {
        var (data, version) = online ? store.Peek(Collection, _documentId!) : Client.CachedDocument(Collection, _documentId!);
        var current = data is null ? 0 : version;
        if (_hasDelivered && current == _deliveredVersion) return;
        _hasDelivered = true;
        _deliveredVersion = current;
        if (online) Client.RememberInCache(Collection, _documentId!, data, version);
        var id = _documentId!;
        Post(() => _onDocument!(new DocumentSnapshot(Collection, id, data is null ? null : Client.ForMe(Collection, id, data))));
    }

    private void DeliverQuery(LocalCloudStore store, bool online)
    {
        var rows = online ? Client.ServerRows(_query!) : Client.CachedQuery(_query!);
        PublishQuery(store, rows.Select(r => new Row(r.Id, r.Data, r.Version)).ToList(), online);
    }

    /// <summary>
    /// The rows after a write of <paramref name="id"/>, from the rows held and that one document; null when they
    /// cannot be told without the query (it left, or moved to the end of, a full window: a document past the window
    /// may come in).
    /// </summary>
    private List<Row>? Moved(string id, JObject after, long version)
    {
        var query = _query!;
        var seen = Client.QueryView(query, id, after);
        var inside = QueryEngine.Matches(query, seen) && QueryEngine.WithinCursors(query, seen);
        var full = query.LimitCount is { } limit && _rows.Count >= limit;
        var rows = new List<Row>(_rows.Count + 1);
        rows.AddRange(_rows);
        var old = _rowIds.Contains(id) ? rows.FindIndex(r => r.Id == id) : -1;
        if (old >= 0) rows.RemoveAt(old);
        if (!inside) return old >= 0 && full ? null : rows;
        var at = InsertionPoint(rows, id, seen);
        if (full && at == rows.Count)
            // Past every row held: outside the window if it was outside before, else maybe behind one never held.
            return old >= 0 ? null : rows;
        rows.Insert(at, new Row(id, seen, version));
        if (full && rows.Count > query.LimitCount) rows.RemoveAt(rows.Count - 1);
        return rows;
    }

    private int InsertionPoint(List<Row> rows, string id, JObject data)
    {
        int lo = 0, hi = rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (QueryEngine.CompareByOrder(_query!, (rows[mid].Id, rows[mid].Data), (id, data)) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void PublishQuery(LocalCloudStore store, List<Row> rows, bool online)
    {
        var first = !_hasDelivered;
        var previous = new Dictionary<string, long>(_rows.Count, StringComparer.Ordinal);
        foreach (var r in _rows) previous[r.Id] = r.Version;
        var now = new HashSet<string>(rows.Count, StringComparer.Ordinal);
        foreach (var r in rows) now.Add(r.Id);
        // Removals first (in their old order, as the document now stands), then additions and modifications in the new order.
        var removed = new List<(string Id, JObject? Data)>();
        var changed = new List<(DocumentChangeType Type, int Index)>();
        if (!first)
            foreach (var r in _rows)
                if (!now.Contains(r.Id)) removed.Add((r.Id, store.Peek(Collection, r.Id).Data));
        for (var i = 0; i < rows.Count; i++)
        {
            if (!previous.TryGetValue(rows[i].Id, out var v)) changed.Add((DocumentChangeType.Added, i));
            else if (v != rows[i].Version) changed.Add((DocumentChangeType.Modified, i));
        }
        if (!first && removed.Count == 0 && changed.Count == 0)
        {
            _rowsCurrent = online;
            return;
        }
        _hasDelivered = true;
        _rows = rows;
        _rowIds = now;
        _rowsCurrent = online;
        if (online)
            foreach (var r in rows) Client.RememberInCache(Collection, r.Id, r.Data, r.Version);
        // The copies the client gets are made where the snapshot is delivered, off the store's lock: the rows are
        // documents no write changes in place.
        var collection = Collection;
        Post(() =>
        {
            var docs = new List<DocumentSnapshot>(rows.Count);
            foreach (var r in rows) docs.Add(new DocumentSnapshot(collection, r.Id, Client.ForMe(collection, r.Id, r.Data)));
            var changes = new List<DocumentChange>(removed.Count + changed.Count);
            foreach (var (id, gone) in removed)
                changes.Add(new DocumentChange(DocumentChangeType.Removed, new DocumentSnapshot(collection, id, gone is null ? null : Client.ForMe(collection, id, gone))));
            foreach (var (type, index) in changed) changes.Add(new DocumentChange(type, docs[index]));
            _onQuery!(new QuerySnapshot(docs, changes, !online));
        });
    }

    private void Post(Action deliver) => Client.Dispatch(() =>
    {
        if (_active) deliver();
    });

    /// <summary>Ends the listener with an error, reported once on the main thread.</summary>
    public void Fail(CloudException error)
    {
        if (!_active) return;
        _active = false;
        Client.Dispatch(() => _onError(error));
    }

    public void Dispose()
    {
        if (!_active) return;
        _active = false;
        Client.Store.RemoveListener(this);
    }
}
