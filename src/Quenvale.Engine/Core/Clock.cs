using System.Diagnostics;

namespace Quenvale.Engine;

/// <summary>A source of real seconds for the frame loop, injectable so tests step time by hand.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds from an arbitrary origin.</summary>
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds) => _now += seconds;
    public void Set(double seconds) => _now = seconds;
}
