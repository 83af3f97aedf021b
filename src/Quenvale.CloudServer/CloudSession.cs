using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>
/// One connected game: its store session (sign-in, privacy, rules), its listeners, its write budget and the queue
/// of pushes to it, sent in order by one pump so snapshots never overtake each other. The store hands the session's
/// snapshots to the same queue: each session reads and checks its own beside the others, off the writers' path.
/// </summary>
public sealed class CloudSession : IDisposable
{
    // A push to send, or (Method null) work of the session's own to run in its turn.
    private readonly Channel<(string? Method, object?[]? Args, Action? Work)> _pushes =
        Channel.CreateUnbounded<(string?, object?[]?, Action?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<int, IListenerRegistration> _listeners = new();
    private readonly int _maxQueued;
    private readonly Action _abort;
    private int _queued;

    public string ConnectionId { get; }
    public LocalCloudDatabase Db { get; }
    public WriteRateLimit Writes { get; }
    public volatile bool ProtocolAgreed;

    /// <summary>A session whose store client <paramref name="makeDb"/> makes, given the session's own dispatch.</summary>
    public CloudSession(string connectionId, Func<Action<Action>, LocalCloudDatabase> makeDb, CloudServerOptions options, IClientProxy client, Action abort)
    {
        ConnectionId = connectionId;
        Db = makeDb(Run);
        Writes = new WriteRateLimit(options.WritesPerSecond, options.WriteBurst);
        _maxQueued = options.MaxQueuedPushes;
        _abort = abort;
        _ = Task.Run(() => PumpAsync(client));
    }

    public int ListenerCount => _listeners.Count;

    public bool AddListener(int id, IListenerRegistration registration) => _listeners.TryAdd(id, registration);

    public void RemoveListener(int id)
    {
        if (_listeners.TryRemove(id, out var r)) r.Dispose();
    }

    public bool HasListener(int id) => _listeners.ContainsKey(id);

    /// <summary>Queues a push; a client that stops reading is cut off rather than let the queue grow without end.</summary>
    public void Push(string method, params object?[] args)
    {
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            Log.Warning("Cloud server: client " + ConnectionId + " does not keep up with its snapshots; disconnected");
            _abort();
            return;
        }
        _pushes.Writer.TryWrite((method, args, null));
    }

    /// <summary>Runs <paramref name="work"/> on the session's pump, after everything queued before it.</summary>
    public void Run(Action work) => _pushes.Writer.TryWrite((null, null, work));

    private async Task PumpAsync(IClientProxy client)
    {
        await foreach (var (method, args, work) in _pushes.Reader.ReadAllAsync())
        {
            if (method is null)
            {
                try { work!(); }
                catch (Exception e) { Log.Exception(e, "Cloud server: work of session " + ConnectionId + " failed"); }
                continue;
            }
            Interlocked.Decrement(ref _queued);
            try { await client.SendCoreAsync(method, args!); }
            catch (Exception e) { Log.Warning("Cloud server: push to " + ConnectionId + " failed: " + e.Message); }
        }
    }

    public void Dispose()
    {
        foreach (var id in _listeners.Keys.ToArray()) RemoveListener(id);
        _pushes.Writer.TryComplete();
        Db.Dispose();
    }
}
