using Microsoft.Extensions.Configuration;

namespace Quenvale.CloudServer;

/// <summary>
/// The server's settings, from the "Cloud" section of its configuration (appsettings.json, environment variables
/// such as Cloud__Listen, or command-line options such as --Cloud:Listen=...). Loopback only unless
/// <see cref="Listen"/> names another address.
/// </summary>
public sealed class CloudServerOptions
{
    /// <summary>The address the server listens on; port 0 picks a free one.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5290";

    /// <summary>PostgreSQL connection string; empty: the embedded store file.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>The embedded store's file when no connection string is given.</summary>
    public string StoreFile { get; set; } = Path.Combine("cloud-server-data", "cloud-store.db");

    /// <summary>Whether the cloud's own jobs (simulated players, teams, groups, winners, invite rewards) run here.</summary>
    public bool RunJobs { get; set; } = true;

    public int MaxRequestBytes { get; set; } = 1024 * 1024;
    public int MaxDocumentBytes { get; set; } = 512 * 1024;
    public int MaxQueryLimit { get; set; } = 1000;
    public int MaxQueryFilters { get; set; } = 10;
    public int MaxInValues { get; set; } = 30;
    public int MaxListenersPerClient { get; set; } = 64;

    /// <summary>Writes a client may make a second, on average, and in one burst.</summary>
    public double WritesPerSecond { get; set; } = 30;
    public int WriteBurst { get; set; } = 120;

    /// <summary>Snapshots waiting for one client before it is cut off (it reconnects and catches up).</summary>
    public int MaxQueuedPushes { get; set; } = 5000;

    public static CloudServerOptions From(IConfiguration configuration)
    {
        var options = new CloudServerOptions();
        configuration.GetSection("Cloud").Bind(options);
        return options;
    }
}
