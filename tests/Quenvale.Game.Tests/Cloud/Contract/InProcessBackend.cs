using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>The store inside the game's process, in its LiteDB file; going away is the store becoming unreachable.</summary>
public sealed class InProcessBackend(string folder) : CloudBackend
{
    private readonly LocalCloudStore _store = new(Path.Combine(folder, LocalCloudStore.DefaultFileName));

    public override LocalCloudStore Store => _store;

    public override ICloudDatabase Client(string name, ICloudKeyChain keys, string? pendingWritesPath = null) =>
        _store.CreateClient(name, keys, pendingWritesPath);

    public override void GoAway() => _store.IsReachable = false;
    public override void ComeBack() => _store.IsReachable = true;
    public override bool IsConnected(ICloudDatabase client) => _store.IsReachable;
    public override void Dispose() => _store.Dispose();
}
