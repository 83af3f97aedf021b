/*
 * Maps each connection id to its live session, which the hub adds on connect, looks up per request
 * and removes on disconnect.
 */
using System.Collections.Concurrent;

namespace Quenvale.CloudServer;

/// <summary>The sessions of the connected games, by connection id.</summary>
public sealed class CloudSessions
{
    private readonly ConcurrentDictionary<string, CloudSession> _sessions = new();

    public int Count => _sessions.Count;

    public void Add(CloudSession session) => _sessions[session.ConnectionId] = session;

    public CloudSession? Find(string connectionId) => _sessions.TryGetValue(connectionId, out var s) ? s : null;

    public void Remove(string connectionId)
    {
        // TryRemove lets one caller win, so repeated removals dispose the session once.
        if (_sessions.TryRemove(connectionId, out var s)) s.Dispose();
    }
}
