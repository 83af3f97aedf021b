namespace Quenvale.CloudServer;

/// <summary>A token bucket: a client's writes a second on average, with a burst; thread-safe.</summary>
public sealed class WriteRateLimit(double perSecond, int burst)
{
    private readonly object _gate = new();
    private double _tokens = burst;
    private long _last = Environment.TickCount64;

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            _tokens = Math.Min(burst, _tokens + (now - _last) / 1000.0 * perSecond);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
