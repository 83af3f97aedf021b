namespace Quenvale.Game.Foundation.Dates;

/// <summary>The device's calendar clock, injectable so that tests set the date by hand. Only DateUtils reads it.</summary>
public interface IWallClock
{
    /// <summary>The device's current UTC time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A device clock that moves only when told to (tests, debug tools).</summary>
public sealed class ManualWallClock : IWallClock
{
    private long _ticks;

    public ManualWallClock(DateTime utcNow) => Set(utcNow);

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public void Set(DateTime utcNow) =>
        Interlocked.Exchange(ref _ticks, (utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow).Ticks);

    public void Advance(TimeSpan span) => Interlocked.Add(ref _ticks, span.Ticks);
}
