namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// Where a client keeps the secret credentials the store issued to its players (the device's key-chain), and
/// the device id it presents for a player that has no credential yet. Read on the caller's thread at each
/// sign-in; <see cref="Keep"/> runs on the client's worker.
/// </summary>
public interface ICloudKeyChain
{
    /// <summary>This device's id (null: none to present).</summary>
    string? DeviceId { get; }

    /// <summary>Player id to credential, for every player this device holds one for.</summary>
    IReadOnlyDictionary<string, string> Credentials();

    /// <summary>Keeps a newly issued credential of a player.</summary>
    void Keep(string playerId, string credential);
}
