namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>The three homes of the store the contract tests run against.</summary>
public enum BackendKind
{
    InProcess,
    EmbeddedServer,
    PostgresServer,
}
