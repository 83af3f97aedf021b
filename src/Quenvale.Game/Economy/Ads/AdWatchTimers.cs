using Quenvale.Engine;

namespace Quenvale.Game.Economy;

/// <summary>
/// Named timers of the time an ad stays on screen, for the ad analytics: started when an ad is displayed, paused
/// while the application is in the background, stopped (returning whole seconds) when the ad closes. Counts the
/// engine's real time, so a slowed or paused game clock does not change it.
/// </summary>
public sealed class AdWatchTimers
{
    private sealed class Running
    {
        public double Counted;
        public double? Since;
    }

    private readonly Dictionary<string, Running> _timers = new(StringComparer.Ordinal);

    /// <summary>The engine's real time in seconds; tests may step another.</summary>
    public Func<double> Now { get; set; } = () => Time.realtimeSinceStartup;

    public bool IsRunning(string name) => _timers.TryGetValue(name, out var t) && t.Since is not null;

    public void Start(string name) => _timers[name] = new Running { Since = Now() };

    public void Pause(string name)
    {
        if (!_timers.TryGetValue(name, out var t) || t.Since is not { } since) return;
        t.Counted += Math.Max(0, Now() - since);
        t.Since = null;
    }

    public void Resume(string name)
    {
        if (_timers.TryGetValue(name, out var t) && t.Since is null) t.Since = Now();
    }

    /// <summary>Ends the timer and returns its whole seconds; null when no such timer runs.</summary>
    public long? Stop(string name)
    {
        if (!_timers.Remove(name, out var t)) return null;
        var total = t.Counted + (t.Since is { } since ? Math.Max(0, Now() - since) : 0);
        return (long)Math.Round(total, MidpointRounding.AwayFromZero);
    }
}
