namespace Quenvale.Game.Cloud.Store;

/// <summary>A key-chain held in memory for one process (tests, bots, tools); two clients given the same one are one device.</summary>
public sealed class MemoryCloudKeyChain : ICloudKeyChain
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _credentials = new(StringComparer.Ordinal);

    public MemoryCloudKeyChain(string? deviceId = null) => DeviceId = deviceId;

    public string? DeviceId { get; set; }

    public IReadOnlyDictionary<string, string> Credentials()
    {
        lock (_gate) return new Dictionary<string, string>(_credentials, StringComparer.Ordinal);
    }

    public void Keep(string playerId, string credential)
    {
        lock (_gate) _credentials[playerId] = credential;
    }

    /// <summary>Forgets every credential (a device whose key-chain was lost).</summary>
    public void Clear()
    {
        lock (_gate) _credentials.Clear();
    }
}
