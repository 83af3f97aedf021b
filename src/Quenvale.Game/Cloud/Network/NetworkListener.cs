/*
 * Turns the snapshots of one document or one query into callbacks, passing on only what differs
 * from the last delivery. Rows from the cache and from the server meet in Deliver, which compares
 * them with the held rows, replaces those and queues the callback through the owner's Dispatch.
 * DeliverChanges first rebuilds full rows from a partial server message, so it relies on the rows
 * held from earlier deliveries. Fail and Dispose both end the listener for good and make the owner
 * forget it.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Network;

/// <summary>
/// One listener of a <see cref="NetworkCloudDatabase"/>: it remembers what it last delivered, so a snapshot the
/// server sends again (after a reconnect) reaches the caller only when something changed, with the changes since.
/// The first snapshot always goes, from the cache when the server cannot be had.
/// </summary>
internal sealed class NetworkListener : IListenerRegistration
{
    private readonly NetworkCloudDatabase _owner;
    private readonly Action<DocumentSnapshot>? _onDocument;
    private readonly Action<QuerySnapshot>? _onQuery;
    private readonly Action<CloudException> _onError;
    /// <summary>
    /// Guards _delivered and _hasDelivered, which must change together; _active is volatile instead
    /// because it is read outside this lock.
    /// </summary>
    private readonly object _gate = new();
    private List<(string Id, JObject? Data)> _delivered = new();
    private bool _hasDelivered;
    private volatile bool _active = true;

    public int Id { get; }
    public string Collection { get; }
    public string? DocumentId { get; }
    public CloudQuery? Query { get; }
    public bool IsActive => _active;

    /// <summary>
    /// Nothing is checked here: a non-null documentId needs onDocument, and a null one needs both
    /// query and onQuery, since later code picks the branch by DocumentId alone.
    /// </summary>
    public NetworkListener(NetworkCloudDatabase owner, int id, string collection, string? documentId, CloudQuery? query,
        Action<DocumentSnapshot>? onDocument, Action<QuerySnapshot>? onQuery, Action<CloudException> onError)
    {
        _owner = owner;
        Id = id;
        Collection = collection;
        DocumentId = documentId;
        Query = query;
        _onDocument = onDocument;
        _onQuery = onQuery;
        _onError = onError;
    }

    /// <summary>The first snapshot while the server cannot be had: what the cache holds.</summary>
    public void DeliverFromCache()
    {
        lock (_gate)
            if (_hasDelivered) return;
        if (DocumentId is not null)
        {
            var (_, data) = _owner.CachedDocument(Collection, DocumentId);
            Deliver(new List<(string, JObject?)> { (DocumentId, data) }, fromCache: true);
        }
        else Deliver(_owner.CachedQuery(Query!).Select(r => (r.Id, (JObject?)r.Data)).ToList(), fromCache: true);
    }

    /// <summary>
    /// A query's snapshot from the server as the ids of its documents in order, with the data of those that are new
    /// or changed; the others are as this listener last delivered them.
    /// </summary>
    public void DeliverChanges(List<string> ids, List<WireDocument> changed)
    {
        if (!_active) return;
        var rows = new List<(string Id, JObject? Data)>(ids.Count);
        lock (_gate)
        {
            var fresh = changed.ToDictionary(d => d.Id, d => d.Data, StringComparer.Ordinal);
            var held = _delivered.ToDictionary(d => d.Id, d => d.Data, StringComparer.Ordinal);
            foreach (var id in ids)
            {
                // Fresh data wins over held data, and the order of ids sets the order of rows.
                // With a and b held, ids b, c and changed c give b from the held rows and c from
                // the message; a drops out and is later reported as removed.
                if (fresh.TryGetValue(id, out var data) || held.TryGetValue(id, out data)) rows.Add((id, data));
                else Log.Warning("Cloud client: a snapshot of " + Collection + " named " + id + " without its data; left out");
            }
        }
        Deliver(rows, fromCache: false);
    }

    public void Deliver(List<(string Id, JObject? Data)> rows, bool fromCache)
    {
        if (!_active) return;
        lock (_gate)
        {
            if (DocumentId is not null)
            {
                // Empty rows yield a default tuple, so a missing document and one with null data
                // are treated alike.
                var data = rows.FirstOrDefault().Data;
                if (_hasDelivered && JToken.DeepEquals(_delivered.FirstOrDefault().Data, data)) return;
                _hasDelivered = true;
                _delivered = new() { (DocumentId, data) };
                // The caller gets a clone, so editing a snapshot cannot alter the held data that
                // the next comparison uses.
                var snapshot = new DocumentSnapshot(Collection, DocumentId, data is null ? null : (JObject)data.DeepClone());
                Post(() => _onDocument!(snapshot));
                return;
            }
            // The first result goes out even when empty, so the caller learns that the query
            // matched nothing.
            var first = !_hasDelivered;
            var previous = _delivered.ToDictionary(d => d.Id, d => d.Data, StringComparer.Ordinal);
            var now = rows.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
            var docs = rows.Select(r => new DocumentSnapshot(Collection, r.Id, (JObject?)r.Data?.DeepClone())).ToList();
            var changes = new List<DocumentChange>();
            if (!first)
                foreach (var (id, old) in _delivered)
                    if (!now.Contains(id))
                        changes.Add(new DocumentChange(DocumentChangeType.Removed, new DocumentSnapshot(Collection, id, (JObject?)old?.DeepClone())));
            // Removals come first, then additions and modifications in row order. Held a, b, c
            // against rows b (edited), d, c gives a removed, b modified, d added, and nothing for
            // c.
            for (var i = 0; i < rows.Count; i++)
            {
                if (!previous.TryGetValue(rows[i].Id, out var old)) changes.Add(new DocumentChange(DocumentChangeType.Added, docs[i]));
                else if (!JToken.DeepEquals(old, rows[i].Data)) changes.Add(new DocumentChange(DocumentChangeType.Modified, docs[i]));
            }
            // A change of fromCache alone is not reported: server rows equal to the cached ones
            // end here.
            if (!first && changes.Count == 0) return;
            _hasDelivered = true;
            // The list itself is kept, so whoever passed it must not alter it afterwards.
            _delivered = rows;
            var result = new QuerySnapshot(docs, changes, fromCache);
            Post(() => _onQuery!(result));
        }
    }

    private void Post(Action deliver) => _owner.Dispatch(() =>
    {
        // Checked again when the callback runs, so a snapshot queued before Dispose or Fail is
        // dropped.
        if (_active) deliver();
    });

    public void Fail(CloudException error)
    {
        if (!_active) return;
        _active = false;
        _owner.Forget(this);
        // Goes straight to Dispatch, because Post would drop it now that _active is false.
        _owner.Dispatch(() => _onError(error));
    }

    public void Dispose()
    {
        if (!_active) return;
        _active = false;
        _owner.Forget(this);
    }
}
