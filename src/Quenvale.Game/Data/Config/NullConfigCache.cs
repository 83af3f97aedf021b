namespace Quenvale.Game.Data.Config;

/// <summary>No cache: nothing is kept between runs (no data folder).</summary>
public sealed class NullConfigCache : IConfigCache
{
    public string? Read() => null;
    public void Write(string configJson) { }
}
