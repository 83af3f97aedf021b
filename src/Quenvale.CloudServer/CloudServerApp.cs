using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>
/// The cloud server: Kestrel with the SignalR hub at <see cref="CloudProtocol.HubPath"/>, the store on PostgreSQL
/// (a connection string given) or its embedded file, and the cloud's jobs on the server's own loop. Tests and tools
/// start one in their process with <see cref="Start"/>; the program runs one until it is stopped.
/// </summary>
public sealed class CloudServerApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CloudJobsLoop _loop;

    public LocalCloudStore Store { get; }
    public CloudServerOptions Options { get; }

    /// <summary>The address the server listens on, with the port it got.</summary>
    public string Url { get; private set; } = "";

    private CloudServerApp(WebApplication app, CloudJobsLoop loop, LocalCloudStore store, CloudServerOptions options)
    {
        _app = app;
        _loop = loop;
        Store = store;
        Options = options;
    }

    public static CloudServerApp Create(string[] args, CloudServerOptions? options = null)
    {
        // Store calls block their thread for a database round trip; a pool that grows only slowly would starve the
        // connections' own work (handshakes, keep-alives) under a thousand games.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), io);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        options ??= CloudServerOptions.From(builder.Configuration);
        var listen = new Uri(options.Listen);
        if (!IPAddress.TryParse(listen.Host, out var address) && listen.Host != "localhost")
            throw new ArgumentException("Cloud:Listen must name an IP address (or localhost): " + options.Listen);
        if (address is not null && !IPAddress.IsLoopback(address))
            Log.Warning("Cloud server: listening on " + address + ", beyond this machine (the Cloud:Listen setting)");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            if (address is null) k.ListenLocalhost(listen.Port);
            else k.Listen(address, listen.Port);
        });
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = options.MaxRequestBytes;
            o.EnableDetailedErrors = false;
        }).AddNewtonsoftJsonProtocol();

        var loop = new CloudJobsLoop("cloud-server-loop");
        ICloudStoreStorage storage = string.IsNullOrWhiteSpace(options.ConnectionString)
            ? new LiteCloudStoreStorage(Path.GetFullPath(options.StoreFile))
            : new PostgresCloudStoreStorage(options.ConnectionString);
        var store = new LocalCloudStore(storage) { Dispatch = loop.Post };
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton<CloudSessions>();
        builder.Services.AddSingleton(sp => new CloudServerState(store, options, sp.GetRequiredService<IHubContext<CloudHub>>(), sp.GetRequiredService<CloudSessions>()));

        var app = builder.Build();
        app.MapHub<CloudHub>(CloudProtocol.HubPath);
        app.MapGet("/", () => "Quenvale cloud server, protocol " + CloudProtocol.Version);
        if (options.RunJobs)
        {
            LoadGameConfiguration();
            loop.Jobs = CloudJobs.Create(store, () => DateTime.UtcNow);
        }
        Log.Info("Cloud server: storage " + (storage is PostgresCloudStoreStorage ? "PostgreSQL" : "embedded file " + Path.GetFullPath(options.StoreFile)));
        return new CloudServerApp(app, loop, store, options);
    }

    // The jobs pace simulated players and groups by the game's configuration, read from the files the game ships.
    private static void LoadGameConfiguration()
    {
        try { Quenvale.Game.Data.Config.Config.Deserialize(); }
        catch (Exception e) { Log.Error("Cloud server: the game's configuration could not be read (" + e.Message + "); jobs run on their defaults"); }
    }

    /// <summary>Starts a server in this process and answers once it listens.</summary>
    public static async Task<CloudServerApp> Start(CloudServerOptions options)
    {
        var server = Create(Array.Empty<string>(), options);
        await server._app.StartAsync();
        server.Url = server.ListeningUrl();
        return server;
    }

    private string ListeningUrl() =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? Options.Listen;

    public async Task RunAsync()
    {
        await _app.StartAsync();
        Url = ListeningUrl();
        Log.Info("Cloud server: listening on " + Url);
        await _app.WaitForShutdownAsync();
        await DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        _loop.Dispose();
        Store.Dispose();
    }
}
