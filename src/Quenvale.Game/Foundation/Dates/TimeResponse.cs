namespace Quenvale.Game.Foundation.Dates;

/// <summary>The reply of a JSON time service; kept for the record format, the network clock does not use it.</summary>
public sealed class TimeResponse
{
    public string? timezone { get; set; }
    public long unixtime { get; set; }
}
