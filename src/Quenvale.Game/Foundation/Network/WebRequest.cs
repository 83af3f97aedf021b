using System.Net.Http;

namespace Quenvale.Game.Foundation.Network;

/// <summary>
/// One GET on a worker task that the main thread polls frame by frame (never waits on it). Certificates are
/// validated the normal way. <see cref="Abort"/> cancels it.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel;
    private volatile bool _done;

    private WebRequest(TimeSpan timeout)
    {
        _cancel = new CancellationTokenSource(timeout);
    }

    public bool isDone => _done;
    /// <summary>Finished with a success status (2xx).</summary>
    public bool isSuccess { get; private set; }
    public int statusCode { get; private set; }
    public string? text { get; private set; }
    public string error { get; private set; } = "";
    /// <summary>The response's "Date" header, when present.</summary>
    public DateTimeOffset? date { get; private set; }

    /// <summary>Starts a GET with a time-out; the result arrives on a worker and is read through the properties.</summary>
    public static WebRequest Get(string url, TimeSpan timeout)
    {
        var request = new WebRequest(timeout);
        _ = request.Run(url);
        return request;
    }

    public void Abort()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task Run(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                error = "Invalid address";
                return;
            }
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, _cancel.Token).ConfigureAwait(false);
            statusCode = (int)response.StatusCode;
            date = response.Headers.Date;
            text = await response.Content.ReadAsStringAsync(_cancel.Token).ConfigureAwait(false);
            isSuccess = response.IsSuccessStatusCode;
            if (!isSuccess) error = "HTTP/1.1 " + statusCode + " " + response.ReasonPhrase;
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            _cancel.Dispose();
            _done = true;
        }
    }
}
