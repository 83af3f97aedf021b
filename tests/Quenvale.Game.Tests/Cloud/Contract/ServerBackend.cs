using Npgsql;
using Quenvale.CloudServer;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// The cloud server in this process on a free loopback port, on its embedded store file or on a PostgreSQL database
/// of its own (made for the backend, dropped after); games reach it through <see cref="NetworkCloudDatabase"/>.
/// Going away stops the server; coming back starts a new one on the same port and storage.
/// </summary>
public sealed class ServerBackend : CloudBackend
{
    /// <summary>The environment variable naming a PostgreSQL server for the tests (.ci/run starts one).</summary>
    public const string PostgresVariable = "QUENVALE_TEST_POSTGRES";

    private readonly CloudServerOptions _options;
    private readonly List<NetworkCloudDatabase> _clients = new();
    private readonly string? _adminConnection;
    private readonly string? _database;
    private CloudServerApp? _server;

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    public ServerBackend(string folder, bool postgres)
    {
        _options = new CloudServerOptions { Listen = "http://127.0.0.1:0", StoreFile = Path.Combine(folder, "server-store.db"), RunJobs = false };
        if (postgres)
        {
            _adminConnection = PostgresConnection ?? throw new InvalidOperationException("no PostgreSQL named");
            _database = "quenvale_test_" + Guid.NewGuid().ToString("N")[..12];
            using (var admin = new NpgsqlConnection(_adminConnection))
            {
                admin.Open();
                using var create = new NpgsqlCommand("CREATE DATABASE " + _database, admin);
                create.ExecuteNonQuery();
            }
            _options.ConnectionString = new NpgsqlConnectionStringBuilder(_adminConnection) { Database = _database }.ConnectionString;
        }
        _server = CloudServerApp.Start(_options).GetAwaiter().GetResult();
        _options.Listen = _server.Url;
    }

    public string Url => _options.Listen;
    public CloudServerApp Server => _server ?? throw new InvalidOperationException("the server is stopped");

    public override LocalCloudStore Store => Server.Store;

    public override ICloudDatabase Client(string name, ICloudKeyChain keys, string? pendingWritesPath = null)
    {
        var client = new NetworkCloudDatabase(Url, keys, pendingWritesPath, name);
        lock (_clients) _clients.Add(client);
        return client;
    }


    public override void GoAway()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }

    public override void ComeBack()
    {
        _server ??= CloudServerApp.Start(_options).GetAwaiter().GetResult();
    }

    public override bool IsConnected(ICloudDatabase client) => ((NetworkCloudDatabase)client).IsConnected;

    public override void Dispose()
    {
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
        GoAway();
        if (_database is null) return;
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(_adminConnection);
        admin.Open();
        using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _database + " WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }
}
