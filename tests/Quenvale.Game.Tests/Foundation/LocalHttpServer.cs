using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenvale.Game.Tests.Foundation;

/// <summary>A tiny HTTP server on 127.0.0.1 whose answer the test sets; it counts the requests it got.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LocalHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Status line and header lines of the next answers, e.g. "HTTP/1.1 200 OK", "Date: ...".</summary>
    public volatile string[] Response = { "HTTP/1.1 200 OK" };

    public volatile int DelayMilliseconds;

    public string? LastMethod { get; private set; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                LastMethod = request.ToString().Split(' ')[0];
                Interlocked.Increment(ref _requests);
                if (DelayMilliseconds > 0) await Task.Delay(DelayMilliseconds, _stop.Token);
                var lines = Response;
                var text = string.Join("\r\n", lines) + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
            }
            catch
            {
                // The test decides what a broken exchange means.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
