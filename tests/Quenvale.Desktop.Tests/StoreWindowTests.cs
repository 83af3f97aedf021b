using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>The Shop tab opened alone (--show StoreTab) online, for a returning player whose start queues its own popups.</summary>
public sealed class StoreWindowTests : IDisposable
{
    // Only a guard against a hang: each step is a log line the run writes once it has happened.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-store-" + Guid.NewGuid().ToString("N"));
    private readonly HttpListener _page = new();

    public StoreWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
        // The connectivity check and the time server: any page that answers makes the game online.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        probe.Stop();
        _page.Prefixes.Add(Url);
        _page.Start();
        new Thread(() =>
        {
            while (_page.IsListening)
            {
                try
                {
                    var ctx = _page.GetContext();
                    ctx.Response.StatusCode = 200;
                    ctx.Response.OutputStream.Write("ok"u8);
                    ctx.Response.Close();
                }
                catch (Exception) { return; }
            }
        }) { IsBackground = true }.Start();
    }

    private string Url { get; }

    [XvfbFact]
    public void A_returning_player_online_gets_the_store_past_the_start_s_own_popups()
    {
        using var xvfb = XvfbServer.Start();
        var environment = new Dictionary<string, string>
        {
            ["QUENVALE_IS_PROD"] = "false", ["QUENVALE_START_LEVEL"] = "20",
            ["QUENVALE_CONNECTIVITY_CHECK_URL"] = Url, ["QUENVALE_TIME_SERVER_URL"] = Url,
        };
        var data = Path.Combine(_dir, "data");
        // The first run makes the player; the second is the one that has the start's popups (daily reward, offers) queued.
        foreach (var run in new[] { "first", "returning" })
        {
            using var host = new HostProcess(xvfb.Display, environment, "--data-dir", data, "--show", "StoreTab", "--until", "Store tab shown");
            try
            {
                Assert.True(host.WaitForLine("^Store tab shown$", Timeout) is not null, run + " run: the store never showed");
                Assert.True(host.WaitForExit(Timeout), run + " run: the host did not quit");
            }
            finally
            {
                _out.WriteLine(host.Output);
            }
        }
    }

    public void Dispose()
    {
        try { _page.Stop(); _page.Close(); }
        catch (ObjectDisposedException) { }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
