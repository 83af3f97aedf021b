using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>
/// One connected game: its store session (sign-in, privacy, rules), its listeners, its write budget and the queue
/// of pushes to it, sent in order by one pump so snapshots never overtake each other.
/// </summary>
public sealed class CloudSession : IDisposable
{
    private readonly Channel<(string Method, object?[] Args)> _pushes = Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<int, IListenerRegistration> _listeners = new();
    private readonly int _maxQueued;
    private readonly Action _abort;
    private int _queued;

    public string ConnectionId { get; }
    public LocalCloudDatabase Db { get; }
    public WriteRateLimit Writes { get; }
    public volatile bool ProtocolAgreed;

    public CloudSession(string connectionId, LocalCloudDatabase db, CloudServerOptions options, IClientProxy client, Action abort)
    {
        ConnectionId = connectionId;
        Db = db;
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
        _pushes.Writer.TryWrite((method, args));
    }

    private async Task PumpAsync(IClientProxy client)
    {
        await foreach (var (method, args) in _pushes.Reader.ReadAllAsync())
        {
            Interlocked.Decrement(ref _queued);
            try { await client.SendCoreAsync(method, args); }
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
