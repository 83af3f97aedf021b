/*
 * Listens on a free loopback port so that tests can make real HTTP requests without leaving the
 * machine. A background thread accepts requests and records their raw URLs, and the thread pool
 * writes the answers. Tests change Status, Body and DelayMs between requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenvale.Game.Tests.Services;

/// <summary>A tiny HTTP server on 127.0.0.1 answering every request with a set status, body and delay.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;

    public LocalHttpServer()
    {
        // HttpListener needs a concrete port in its prefix. Binding to port 0 lets the system pick
        // a free one, which is released before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    public volatile int Status = 200;
    public volatile string Body = "ok";
    public volatile int DelayMs;
    public readonly List<string> Requests = new();

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Throws once the listener is stopped, which is how the thread ends.
            try { ctx = _listener.GetContext(); }
            catch { return; }
            // Recorded before the delay, so a request is listed even while its answer is pending.
            lock (Requests) Requests.Add(ctx.Request.RawUrl ?? "");
            // Answering on the pool keeps a delayed reply from blocking the next request.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    // Body and Status are read after the sleep, so a change made during the delay
                    // still applies.
                    if (DelayMs > 0) Thread.Sleep(DelayMs);
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    ctx.Response.StatusCode = Status;
                    ctx.Response.OutputStream.Write(bytes);
                    ctx.Response.Close();
                }
                catch { }
            });
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); }
        catch { }
    }
}
