/*
 * Answers game clients over SignalR: connecting opens a session, Hello agrees the protocol, and
 * sign-in, reads, writes and listeners then work through that session's store client. Those
 * requests find the session, check the agreed protocol and validate their input before they reach
 * the store. SignalR makes a new hub object for each call, so whatever must outlast a call lives
 * in the shared state or the session. Documents read are checked by ReadRefusal before they leave.
 * Listeners go on answering after their call has returned, by pushes queued on the session.
 */
using Microsoft.AspNetCore.SignalR;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>
/// The games' door: every request runs in its connection's session, so it is answered as the player that
/// session's credential proved, under the store's rules for writes and <see cref="CloudReadRules"/> for reads.
/// A malformed request is answered InvalidArgument and changes nothing. Calls of one connection run in order.
/// </summary>
public sealed class CloudHub(CloudServerState state) : Hub
{
    /// <summary>
    /// Applied after the rows the player may not read are dropped, so it counts readable rows:
    /// 5,200 of them are answered as the first 5,000.
    /// </summary>
    private const int MaxRowsOfUnlimitedQuery = 5000;

    public override Task OnConnectedAsync()
    {
        var id = Context.ConnectionId;
        // Kept in a local because the abort callback may run long after this hub object is
        // disposed, when its Context property would throw.
        var context = Context;
        var name = "remote " + id[..Math.Min(8, id.Length)];
        state.Sessions.Add(new CloudSession(id, dispatch => state.Store.CreateSessionClient(name, dispatch), state.Options,
            state.Hub.Clients.Client(id), () => context.Abort()));
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        state.Sessions.Remove(Context.ConnectionId);
        return Task.CompletedTask;
    }

    private CloudSession Session => state.Sessions.Find(Context.ConnectionId) ?? throw new HubException("no session");

    private static WireReply Invalid(string why) => WireReply.Fail(CloudErrorCode.InvalidArgument, "Invalid request: " + why);

    // Every request but the greeting needs the protocol agreed first.
    private WireReply? NotAgreed(CloudSession s) => s.ProtocolAgreed ? null
        : WireReply.Fail(CloudErrorCode.FailedPrecondition, "Say Hello with protocol " + CloudProtocol.Version + " first.");

    public WireReply Hello(int protocol)
    {
        var s = Session;
        // Set on each greeting, so a later Hello with another version makes NotAgreed refuse again
        // until a greeting matches.
        s.ProtocolAgreed = protocol == CloudProtocol.Version;
        if (!s.ProtocolAgreed) Log.Warning("Cloud server: a client speaking protocol " + protocol + " was refused (this server speaks " + CloudProtocol.Version + ")");
        return new WireReply
        {
            Protocol = CloudProtocol.Version,
            Code = s.ProtocolAgreed ? CloudErrorCode.Ok : CloudErrorCode.FailedPrecondition,
            Message = s.ProtocolAgreed ? null : "This server speaks protocol " + CloudProtocol.Version + ", the client " + protocol + ".",
        };
    }

    public WireReply SignIn(WireSignIn request)
    {
        var s = Session;
        if (NotAgreed(s) is { } refused) return refused;
        if (request is null) return Invalid("no sign-in");
        var presented = request.Credentials ?? new Dictionary<string, string>();
        // One bad pair refuses the whole sign-in before the store sees a credential: 64 pairs
        // pass, 65 do not, and a value may have 256 characters but not 257.
        if (presented.Count > 64 || presented.Any(p => IdProblem(p.Key) is not null || p.Value is null || p.Value.Length > 256))
            return Invalid("credentials are at most 64 pairs of a player id and a credential");
        if (request.PlayerId is { Length: > 0 } p0 && IdProblem(p0) is { } bad) return Invalid(bad);
        if (request.ProposedCredential is { Length: > 256 }) return Invalid("a proposed credential is at most 256 characters");
        // An overlong device id is passed on as null, whereas an overlong proposed credential has
        // already refused the request.
        var (playerId, issued) = s.Db.SignInRemote(request.PlayerId, presented, request.DeviceId is { Length: <= 256 } d ? d : null, request.ProposedCredential);
        return new WireReply { PlayerId = playerId, IssuedCredential = issued };
    }

    private static string? IdProblem(string id) => RequestChecks.IdProblem(id);

    public WireReply Get(string collection, string id)
    {
        var s = Session;
        if (NotAgreed(s) is { } refused) return refused;
        if ((RequestChecks.CollectionProblem(collection) ?? RequestChecks.IdProblem(id)) is { } problem) return Invalid(problem);
        var (data, version, error) = s.Db.GetRemote(collection, id);
        if (error is not null) return WireReply.Fail(error);
        // The rules judge a document's content, so a missing one skips them and is answered with
        // null data.
        if (data is not null && ReadRefusal(s, collection, data, Lookup(collection)) is { } why)
            return WireReply.Fail(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: " + collection + "/" + id + " (" + why + ")");
        return new WireReply { Document = new WireDocument(id, data, version) };
    }

    public WireReply Query(WireQuery request)
    {
        var s = Session;
        if (NotAgreed(s) is { } refused) return refused;
        if (ParseQuery(request, out var query) is { } invalid) return invalid;
        var (rows, error) = s.Db.QueryRemote(query!);
        if (error is not null) return WireReply.Fail(error);
        var lookup = Lookup(query!.Collection);
        // A row the player may not read is left out silently, where Get would answer
        // PermissionDenied, so the reply can hold fewer rows than the store returned.
        var readable = rows.Where(r => ReadRefusal(s, query.Collection, r.Data, lookup) is null).Select(r => new WireDocument(r.Id, r.Data, r.Version)).ToList();
        if (readable.Count > MaxRowsOfUnlimitedQuery)
        {
            Log.Warning("Cloud server: a query of " + query!.Collection + " without a limit answered its first " + MaxRowsOfUnlimitedQuery + " of " + readable.Count + " rows");
            readable = readable.Take(MaxRowsOfUnlimitedQuery).ToList();
        }
        return new WireReply { Documents = readable };
    }

    public WireReply Write(WireWrite request)
    {
        var s = Session;
        if (NotAgreed(s) is { } refused) return refused;
        if (request is null) return Invalid("no write");
        if (state.Checks.WriteProblem(request) is { } problem) return Invalid(problem);
        // Taken only after the checks, so a malformed request spends none of the write budget.
        if (!s.Writes.TryTake())
            return WireReply.Fail(CloudErrorCode.Unavailable, "Too many writes: at most " + state.Options.WritesPerSecond + " a second; try again shortly.");
        try
        {
            var error = s.Db.CommitRemote(request.Kind, request.Collection, request.Id, (JObject?)request.Data?.DeepClone(),
                request.Updates, request.WriteId, request.ExpectedVersion);
            return error is null ? WireReply.Ok() : WireReply.Fail(error);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or Newtonsoft.Json.JsonException)
        {
            // A field write that cannot apply to the document (a path through a value, say) fails before anything is kept.
            return Invalid(e.Message);
        }
    }

    public WireReply Listen(int listenerId, WireListen request)
    {
        var s = Session;
        if (NotAgreed(s) is { } refused) return refused;
        if (request is null) return Invalid("no listener");
        // Listening again under the same id (a client catching up after a reconnect) replaces the listener.
        s.RemoveListener(listenerId);
        // Counted after the removal above, so a client at a limit of 64 can still replace a
        // listener: the count falls to 63 and passes. The old listener is gone even when the new
        // request is then refused.
        if (s.ListenerCount >= state.Options.MaxListenersPerClient)
            return WireReply.Fail(CloudErrorCode.Unavailable, "Too many listeners: at most " + state.Options.MaxListenersPerClient + " a client.");
        IListenerRegistration registration;
        if (request.Query is { } wireQuery)
        {
            if (ParseQuery(wireQuery, out var query) is { } invalid) return invalid;
            // The ids whose data the game holds as they are now; only the snapshot callback (on the session's pump, one
            // at a time) touches it. A game holds what it was last sent, so each snapshot sends only what changed.
            var sent = new HashSet<string>(StringComparer.Ordinal);
            registration = s.Db.ListenQuery(query!, snapshot =>
            {
                // A snapshot's documents mostly ask the same team, looked up once.
                var lookup = Lookup(query!.Collection);
                var changed = snapshot.Changes.Where(c => c.Type != DocumentChangeType.Removed).Select(c => c.Document.Id).ToHashSet(StringComparer.Ordinal);
                var ids = new List<string>(snapshot.Documents.Count);
                var docs = new List<WireDocument>();
                var now = new HashSet<string>(StringComparer.Ordinal);
                // With sent {A, B} and a snapshot of A unchanged, B modified and C newly readable,
                // ids becomes A, B, C while docs carries just B and C. C goes out whether or not
                // the snapshot lists it as changed, since a rule's answer can change without the
                // document.
                foreach (var d in snapshot.Documents)
                {
                    if (d.Data is null || ReadRefusal(s, query.Collection, d.Data, lookup) is not null) continue;
                    ids.Add(d.Id);
                    now.Add(d.Id);
                    if (!sent.Contains(d.Id) || changed.Contains(d.Id)) docs.Add(new WireDocument(d.Id, d.Data, 0));
                }
                // Replaced, not added to: a document that left the result or became unreadable
                // drops out, so its data is sent again if it returns.
                sent = now;
                s.Push(CloudProtocol.QueryChanges, listenerId, ids, docs);
            }, error => Failed(s, listenerId, error));
        }
        else
        {
            if ((RequestChecks.CollectionProblem(request.Collection) ?? RequestChecks.IdProblem(request.Id)) is { } problem) return Invalid(problem);
            var collection = request.Collection!;
            registration = s.Db.ListenDocument(collection, request.Id!, snapshot =>
            {
                // The lookup is made anew for each snapshot, so the rules see the store's present
                // documents. One refusal ends this listener, while a query listener only leaves
                // the document out. A missing document has no content to judge and is pushed with
                // null data.
                if (snapshot.Data is not null && ReadRefusal(s, collection, snapshot.Data, Lookup(collection)) is { } why)
                {
                    Failed(s, listenerId, new CloudException(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: " + collection + "/" + request.Id + " (" + why + ")"));
                    return;
                }
                s.Push(CloudProtocol.Snapshot, listenerId, new List<WireDocument> { new(request.Id!, snapshot.Data, 0) });
            }, error => Failed(s, listenerId, error));
        }
        s.AddListener(listenerId, registration);
        return WireReply.Ok();
    }

    public void Unlisten(int listenerId) => Session.RemoveListener(listenerId);

    /// <summary>
    /// Ends the listener before queueing the notice, so the id is already free when the client
    /// hears of it.
    /// </summary>
    private static void Failed(CloudSession s, int listenerId, CloudException error)
    {
        s.RemoveListener(listenerId);
        s.Push(CloudProtocol.ListenFailed, listenerId, (int)error.Code, error.Message);
    }

    /// <summary>
    /// Returns null on success, with query set, and otherwise the refusal to send; callers rely on
    /// this when they write query!.
    /// </summary>
    private WireReply? ParseQuery(WireQuery? request, out CloudQuery? query)
    {
        query = null;
        if (request is null) return Invalid("no query");
        if (state.Checks.QueryProblem(request) is { } problem) return Invalid(problem);
        try
        {
            query = request.ToQuery();
            return null;
        }
        catch (ArgumentException e)
        {
            return Invalid(e.Message);
        }
    }

    /// <summary>
    /// Null means the player may read the document. The signed-in player is read at each check, not
    /// captured when a listener starts.
    /// </summary>
    private static string? ReadRefusal(CloudSession s, string collection, JObject data, Func<string, string, JObject?> lookup) =>
        CloudReadRules.Refusal(CloudAccessRules.BaseName(collection), s.Db.SignedInPlayerId, data, lookup);

    // The read rules' lookups of one answer (a query's rows, a snapshot), each document read from the store once.
    private Func<string, string, JObject?> Lookup(string collection)
    {
        // The rules of a test collection look up their documents in collections with the same
        // suffix, so test data is judged by test data.
        var suffix = collection.EndsWith(CloudAccessRules.TestSuffix, StringComparison.Ordinal) ? CloudAccessRules.TestSuffix : "";
        var seen = new Dictionary<(string, string), JObject?>();
        return (baseName, id) =>
        {
            // Missing documents are remembered as null too, so they cost one read. Keep one lookup
            // to one answer: reused across snapshots, it would judge by outdated documents.
            if (!seen.TryGetValue((baseName, id), out var doc)) seen[(baseName, id)] = doc = state.Store.ServerGet(baseName + suffix, id);
            return doc;
        };
    }
}
