using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// A cloud fixture whose store is one of the three homes (<see cref="Kind"/>); tests use
/// [SkippableFact]/[SkippableTheory], so the PostgreSQL run is skipped, saying why, where no PostgreSQL is named.
/// </summary>
public abstract class ContractFixture : CloudFixture
{
    private CloudBackend? _backend;

    protected abstract BackendKind Kind { get; }

    protected CloudBackend Backend
    {
        get
        {
            if (_backend is not null) return _backend;
            Skip.If(Kind == BackendKind.PostgresServer && ServerBackend.PostgresConnection is null,
                "No PostgreSQL server for the tests: set " + ServerBackend.PostgresVariable + " to a connection string (.ci/run starts one).");
            _backend = Kind switch
            {
                BackendKind.InProcess => new InProcessBackend(Folder),
                BackendKind.EmbeddedServer => new ServerBackend(Folder, postgres: false),
                _ => new ServerBackend(Folder, postgres: true),
            };
            return _backend;
        }
    }

    protected override LocalCloudStore Store => Backend.Store;

    protected override ICloudDatabase NewClient(string name, ICloudKeyChain? keys = null, string? pendingWritesPath = null) =>
        Backend.Client(name, keys ?? new MemoryCloudKeyChain(), pendingWritesPath);

    public override void Dispose()
    {
        _backend?.Dispose();
        base.Dispose();
    }
}
