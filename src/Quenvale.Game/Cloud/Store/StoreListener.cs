using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// One snapshot listener of a client: remembers what it last delivered and, when asked (under the store's lock,
/// in commit order), posts the next snapshot to the main thread if anything changed. The first snapshot always goes.
/// </summary>
internal sealed class StoreListener : IListenerRegistration
{
    private readonly Action<QuerySnapshot>? _onQuery;
    private readonly Action<DocumentSnapshot>? _onDocument;
    private readonly Action<CloudException> _onError;
    private readonly CloudQuery? _query;
    private readonly string? _documentId;
    private List<(string Id, long Version)> _delivered = new();
    private long _deliveredVersion = -1;
    private bool _hasDelivered;
    private volatile bool _active = true;

    public LocalCloudDatabase Client { get; }
    public string Collection { get; }
    public bool IsActive => _active;
    public CloudQuery? Query => _query;

    public StoreListener(LocalCloudDatabase client, CloudQuery query, Action<QuerySnapshot> onSnapshot, Action<CloudException> onError)
    {
        Client = client;
        Collection = query.Collection;
        _query = query;
        _onQuery = onSnapshot;
        _onError = onError;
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
        _documentId is not null ? _documentId == id : !_hasDelivered || _delivered.Any(d => d.Id == id) || QueryEngine.Matches(_query!, after);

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
        var (data, version) = online ? store.Read(Collection, _documentId!) : Client.CachedDocument(Collection, _documentId!);
        var current = data is null ? 0 : version;
        if (_hasDelivered && current == _deliveredVersion) return;
        _hasDelivered = true;
        _deliveredVersion = current;
        if (online) Client.RememberInCache(Collection, _documentId!, data, version);
        var snapshot = new DocumentSnapshot(Collection, _documentId!, data is null ? null : Client.ForMe(Collection, _documentId!, data));
        Post(() => _onDocument!(snapshot));
    }

    private void DeliverQuery(LocalCloudStore store, bool online)
    {
        var rows = online ? Client.ServerRows(_query!) : Client.CachedQuery(_query!);
        var first = !_hasDelivered;
        var previous = _delivered.ToDictionary(d => d.Id, d => d.Version, StringComparer.Ordinal);
        var now = rows.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
        var docs = rows.Select(r => new DocumentSnapshot(Collection, r.Id, Client.ForMe(Collection, r.Id, r.Data))).ToList();
        var changes = new List<DocumentChange>();
        if (!first)
        {
            // Removals first (in their old order), then additions and modifications in the new order.
            foreach (var (id, _) in _delivered)
                if (!now.Contains(id))
                {
                    var (gone, _) = store.Read(Collection, id);
                    changes.Add(new DocumentChange(DocumentChangeType.Removed,
                        new DocumentSnapshot(Collection, id, gone is null ? null : Client.ForMe(Collection, id, gone))));
                }
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (!previous.TryGetValue(rows[i].Id, out var v)) changes.Add(new DocumentChange(DocumentChangeType.Added, docs[i]));
            else if (v != rows[i].Version) changes.Add(new DocumentChange(DocumentChangeType.Modified, docs[i]));
        }
        if (!first && changes.Count == 0) return;
        _hasDelivered = true;
        _delivered = rows.Select(r => (r.Id, r.Version)).ToList();
        if (online)
            foreach (var r in rows) Client.RememberInCache(Collection, r.Id, r.Data, r.Version);
        var snapshot = new QuerySnapshot(docs, changes, !online);
        Post(() => _onQuery!(snapshot));
    }

    private void Post(Action deliver) => Client.Store.Dispatch(() =>
    {
        if (_active) deliver();
    });

    /// <summary>Ends the listener with an error, reported once on the main thread.</summary>
    public void Fail(CloudException error)
    {
        if (!_active) return;
        _active = false;
        Client.Store.Dispatch(() => _onError(error));
    }

    public void Dispose()
    {
        if (!_active) return;
        _active = false;
        Client.Store.RemoveListener(this);
    }
}
