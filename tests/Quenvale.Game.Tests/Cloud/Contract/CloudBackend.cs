using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// One home of the store the contract tests run against: the in-process store, or the cloud server (in this process,
/// on a free loopback port) on its embedded file or on PostgreSQL. <see cref="Store"/> is the store itself, for
/// what the server's own jobs would write and for checking what it holds.
/// </summary>
public abstract class CloudBackend : IDisposable
{
    public abstract LocalCloudStore Store { get; }

    /// <summary>A new client: one game's cloud database, on the device whose key-chain is given.</summary>
    public abstract ICloudDatabase Client(string name, ICloudKeyChain keys, string? pendingWritesPath = null);

    /// <summary>The server cannot be had (the network gone, or the server stopped).</summary>
    public abstract void GoAway();

    /// <summary>The server is back (started again on the same storage, where it had stopped).</summary>
    public abstract void ComeBack();

    /// <summary>Whether the client is reaching the server again after <see cref="ComeBack"/>.</summary>
    public abstract bool IsConnected(ICloudDatabase client);

    public abstract void Dispose();
}
