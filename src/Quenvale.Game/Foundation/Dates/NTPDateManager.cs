using System.Collections;
using System.Globalization;
using System.Net;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Dates;

/// <summary>
/// A UTC clock the player cannot move by changing the device clock: set from the "Date" header of a web server's
/// answer to a HEAD request, then advanced by the engine's real-time counter. Until a server answers, the device's
/// UTC time stands in, and a device that starts offline keeps asking once a second.
/// </summary>
public sealed class NTPDateManager : Behaviour
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const float RetryDelaySeconds = 1f;
    private const float ResumeRefreshThreshold = 0.5f;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own time-out
    };

    private DateTime ntpDate;
    private float updateTime;
    private float realtimeSinceStartup;
    private float lastSytemUptime;
    private volatile bool isTimeInitialized;
    private bool isGlobalTimeFetched;
    private bool isTimeFetching;
    private Action? mOnTimeFetched;
    private readonly object _clockGate = new();

    public static NTPDateManager? instance { get; private set; }

    /// <summary>
    /// Holds the first request back until it is true (the connectivity monitor sets it to "the monitor exists").
    /// Static so that it can be set before the clock is created.
    /// </summary>
    public static Func<bool> FetchGate { get; set; } = () => true;

    /// <summary>Debug offsets added to every reading.</summary>
    public int ManipulationDay { get; set; }
    public int ManipulationHours { get; set; }
    public int ManipulationMinutes { get; set; }
    public int ManipulationSeconds { get; set; }

    /// <summary>The time server; by default the build setting.</summary>
    public string TimeServerUrl { get; set; } = ProjectSettings.Current.TimeServerUrl ?? string.Empty;

    /// <summary>Raised when <see cref="IsTimeInitialized"/> turns true.</summary>
    public event Action? OnTimeInitialized;

    static NTPDateManager()
    {
        GameLoop.Resetting += () => instance = null;
    }

    public bool IsTimeInitialized
    {
        get => isTimeInitialized;
        set
        {
            var was = isTimeInitialized;
            isTimeInitialized = value;
            if (value && !was) RaiseTimeInitialized();
        }
    }

    /// <summary>A server time has been obtained at least once in this run.</summary>
    public bool IsGlobalTimeFetched => isGlobalTimeFetched;

    /// <summary>A request is running.</summary>
    public bool IsTimeFetching => isTimeFetching;

    /// <summary>The clock's reading; only reads the instance's fields, so worker threads may read it too.</summary>
    public DateTime Date
    {
        get
        {
            DateTime date;
            float elapsed;
            lock (_clockGate)
            {
                date = ntpDate;
                elapsed = realtimeSinceStartup - updateTime;
            }
            return date.AddSeconds(elapsed)
                .AddDays(ManipulationDay)
                .AddHours(ManipulationHours)
                .AddMinutes(ManipulationMinutes)
                .AddSeconds(ManipulationSeconds);
        }
    }

    protected override void Awake()
    {
        if (instance is not null && EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        // Read the counter now rather than waiting for the first frame, so a clock created mid-run does not jump.
        realtimeSinceStartup = Time.realtimeSinceStartup;
        SetTime(DateUtils.WallClock.UtcNow);
    }

    protected override void Start()
    {
        // The creation's own refresh. Started here because steps start once the behaviour is enabled; a callback
        // registered since creation is kept, as it would be had this refresh started at creation.
        if (ReferenceEquals(instance, this)) StartFetch();
    }

    protected override void Update()
    {
        lock (_clockGate) realtimeSinceStartup = Time.realtimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Called by the host when the app is paused or resumed; a pause of 0.5 s or more refreshes the time.</summary>
    public void OnApplicationPause(bool paused)
    {
        float now;
        lock (_clockGate) now = realtimeSinceStartup = Time.realtimeSinceStartup;
        if (paused)
        {
            lastSytemUptime = now;
            return;
        }
        if (isTimeInitialized && Math.Abs(now - lastSytemUptime) >= ResumeRefreshThreshold - 1e-4f)
            RefreshNetworkTimeAsync(null);
    }

    public void SetTime(DateTime time)
    {
        lock (_clockGate)
        {
            ntpDate = DateTime.SpecifyKind(time, DateTimeKind.Utc);
            updateTime = realtimeSinceStartup;
        }
        IsTimeInitialized = true;
    }

    /// <summary>Sets the clock to <paramref name="time"/> seconds since the Unix epoch.</summary>
    public void Init(long time) => SetTime(DateUtils.UnixTimeStampToDateTime(time));

    /// <summary>Fetches the server time unless a fetch is running; <paramref name="onCompleted"/> replaces any earlier callback.</summary>
    public void RefreshNetworkTimeAsync(Action? onCompleted)
    {
        mOnTimeFetched = onCompleted;
        StartFetch();
    }

    private void StartFetch()
    {
        if (isTimeFetching) return;
        isTimeFetching = true;
        StartCoroutine(FetchRoutine());
    }

    /// <summary>Clears the flag (no event) and fetches again without a callback.</summary>
    public void Reset()
    {
        isTimeInitialized = false;
        RefreshNetworkTimeAsync(null);
    }

    public void Release() => isTimeInitialized = false;

    public float GetSystemUptime() => realtimeSinceStartup;

    private IEnumerator FetchRoutine()
    {
        while (true)
        {
            isTimeFetching = true;
            if (!SafeGate()) yield return new WaitUntil(SafeGate);
            yield return new WaitForEndOfFrame();

            L.E("Sending fetch time request");
            var request = SendHeadAsync(TimeServerUrl);
            while (!request.IsCompleted) yield return null;
            isTimeFetching = false;
            var result = request.Result; // completed and never faulted: SendHeadAsync catches everything

            if (result.Error is null)
            {
                DateTime? time = null;
                if (string.IsNullOrEmpty(result.DateHeader))
                {
                    L.E("Couldn't find 'Date' response header value! responseCode: " + result.StatusCode);
                }
                else if (TryParseDateHeader(result.DateHeader, out var parsed))
                {
                    time = parsed;
                }
                else
                {
                    L.E("Couldn't parse 'Date' response header value\n " + result.DateHeader + " responseCode: " + result.StatusCode);
                }
                OnFetchReport(time);
                if (time is { } received) L.E("Received time info: " + received.ToString("G", CultureInfo.CurrentCulture));
                yield break;
            }

            L.E("Can't get time info due to network error: " + result.Error);
            if (!isGlobalTimeFetched)
            {
                yield return new WaitForSecondsRealtime(RetryDelaySeconds);
                continue;
            }
            OnFetchReport(null);
            yield break;
        }
    }

    private static bool SafeGate()
    {
        try
        {
            return FetchGate();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Network clock gate failed");
            return true;
        }
    }

    /// <summary>Applies the end of a fetch on the main thread, then tells the stored callback.</summary>
    private void OnFetchReport(DateTime? time)
    {
        if (time is { } serverTime)
        {
            SetTime(serverTime);
            isGlobalTimeFetched = true;
            L.E("Using Global Time: " + serverTime.ToString("F", CultureInfo.CurrentCulture));
        }
        else if (!isGlobalTimeFetched)
        {
            var local = DateUtils.WallClock.UtcNow;
            SetTime(local);
            L.E("Using Local Time: " + local.ToString("F", CultureInfo.CurrentCulture));
        }

        var callback = mOnTimeFetched;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "Network time callback failed"); }
    }

    private void RaiseTimeInitialized()
    {
        var handlers = OnTimeInitialized;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "OnTimeInitialized handler failed"); }
        }
    }

    /// <summary>The outcome of one HEAD request: the raw "Date" header and status, or the transfer error.</summary>
    internal readonly record struct FetchResult(int StatusCode, string? DateHeader, string? Error);

    internal static async Task<FetchResult> SendHeadAsync(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                return new FetchResult(0, null, "no valid time server address is configured");

            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Head, uri);
            message.Headers.ExpectContinue = false;
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new FetchResult(status, null, $"HTTP/{response.Version} {status} {response.ReasonPhrase}");
            // The raw header text: the fixed-position parser below reads it as sent.
            response.Headers.NonValidated.TryGetValues("Date", out var values);
            var header = values.Count > 0 ? string.Join(",", values) : null;
            return new FetchResult(status, header, null);
        }
        catch (OperationCanceledException)
        {
            return new FetchResult(0, null, "Request timeout");
        }
        catch (Exception e)
        {
            return new FetchResult(0, null, e.Message);
        }
    }

    /// <summary>
    /// Reads an RFC 1123 date ("Sun, 06 Nov 1994 08:49:37 GMT") by fixed positions, as UTC. The weekday and zone are
    /// not read; every number field must be digits and the result a real calendar time. A one-digit day may be padded
    /// with a space ("Sun,  6 Nov 1994 08:49:37 GMT"), as some servers write it: the space counts as a leading 0.
    /// </summary>
    public static bool TryParseDateHeader(string? header, out DateTime time)
    {
        time = default;
        if (header is null || header.Length < 25) return false;
        var part = header.Substring(5, 20);
        var dayStart = part[0] == ' ' ? 1 : 0;
        if (!TryNumber(part, dayStart, 2 - dayStart, out var day) || !TryNumber(part, 7, 4, out var year) ||
            !TryNumber(part, 12, 2, out var hour) || !TryNumber(part, 15, 2, out var minute) ||
            !TryNumber(part, 18, 2, out var second))
            return false;
        var month = MonthFromName(part[4] + part[5]);
        try
        {
            time = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private static bool TryNumber(string text, int start, int length, out int value)
    {
        value = 0;
        for (var i = start; i < start + length; i++)
        {
            var c = text[i];
            if (c < '0' || c > '9') return false;
            value = value * 10 + c % 16;
        }
        return true;
    }

    // The sum of the codes of the month name's second and third letters; anything unknown is January.
    private static int MonthFromName(int sum) => sum switch
    {
        199 => 2,
        200 => 12,
        211 => 3,
        213 => 9,
        215 => 10,
        218 => 5,
        220 => 8,
        225 => 7,
        226 => 4,
        227 => 6,
        229 => 11,
        _ => 1,
    };
}
