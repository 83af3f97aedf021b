namespace Quenvale.Engine.Native;

/// <summary>A notification the system should show later, after <see cref="DelaySeconds"/> from scheduling.</summary>
public sealed record LocalNotification(string Id, string Title, string Body, double DelaySeconds, double ScheduledAt);

/// <summary>Local notifications of the device, scheduled and cancelled by id (a new one replaces one of the same id).</summary>
public interface ILocalNotifications
{
    void Schedule(string id, string title, string body, double delaySeconds);
    bool Cancel(string id);
    void CancelAll();
    IReadOnlyList<LocalNotification> Pending { get; }
}

/// <summary>The desktop's notifications: kept in memory and logged (nothing is shown while the game is closed).</summary>
public sealed class MemoryLocalNotifications : ILocalNotifications
{
    private readonly object _gate = new();
    private readonly Dictionary<string, LocalNotification> _pending = new(StringComparer.Ordinal);

    public IReadOnlyList<LocalNotification> Pending
    {
        get { lock (_gate) return _pending.Values.OrderBy(n => n.ScheduledAt + n.DelaySeconds).ToArray(); }
    }

    public void Schedule(string id, string title, string body, double delaySeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        var delay = double.IsFinite(delaySeconds) ? Math.Max(delaySeconds, 0d) : 0d;
        var n = new LocalNotification(id, title ?? "", body ?? "", delay, GameLoop.Clock.Now);
        lock (_gate) _pending[id] = n;
        // A notification may have no title (the daily reward's); the line then names its text.
        Log.Info($"Notification scheduled: {id} in {delay:0} s: {(n.Title.Length > 0 ? n.Title : n.Body)}");
    }

    public bool Cancel(string id)
    {
        bool removed;
        lock (_gate) removed = id is not null && _pending.Remove(id);
        if (removed) Log.Info($"Notification cancelled: {id}");
        return removed;
    }

    public void CancelAll()
    {
        lock (_gate) _pending.Clear();
    }
}
