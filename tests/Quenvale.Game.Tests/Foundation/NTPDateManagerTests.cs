using Quenvale.Engine;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Tests.Foundation;

public sealed class NTPDateManagerTests : FoundationFixture
{
    private const string GoodHeader = "Date: Sun, 06 Nov 1994 08:49:37 GMT";
    private static readonly DateTime GoodTime = new(1994, 11, 6, 8, 49, 37, DateTimeKind.Utc);
    private readonly LocalHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private NTPDateManager CreateClock()
    {
        var clock = new GameObject("ntp").AddComponent<NTPDateManager>();
        clock.TimeServerUrl = _server.Url;
        return clock;
    }

    /// <summary>Steps frames of 0.1 s (letting the request's thread work) until the condition holds.</summary>
    private static bool RunUntil(Func<bool> condition, float maxSeconds = 8f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            GameLoop.RunFrames(1, 0.1f);
            Thread.Sleep(5);
        }
        return true;
    }

    private static void AssertNear(DateTime expected, DateTime actual, double seconds = 3) =>
        Assert.InRange((actual - expected).TotalSeconds, -seconds, seconds);

    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", 11)]
    [InlineData("Sun, 06 Jan 1994 08:49:37 GMT", 1)]
    [InlineData("Sun, 06 Xyz 1994 08:49:37 GMT", 1)]
    [InlineData("Sun, 06 Feb 1994 08:49:37 GMT", 2)]
    [InlineData("Sun, 06 Dec 1994 08:49:37 GMT", 12)]
    [InlineData("Sun, 06 Sep 1994 08:49:37 GMT", 9)]
    public void DateHeader_ParsesByFixedPositions(string header, int month)
    {
        Assert.True(NTPDateManager.TryParseDateHeader(header, out var time));
        Assert.Equal(new DateTime(1994, month, 6, 8, 49, 37, DateTimeKind.Utc), time);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
    }

    [Theory]
    [InlineData("Sun,  6 Nov 1994 08:49:37 GMT", 6)]
    [InlineData("Wed,  1 Jan 2025 00:00:00 GMT", 1)]
    [InlineData("Thu, 09 Jan 2025 00:00:00 GMT", 9)]
    public void DateHeader_TakesASpacePaddedDay(string header, int day)
    {
        Assert.True(NTPDateManager.TryParseDateHeader(header, out var time));
        Assert.Equal(day, time.Day);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
    }

    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:3")] // 24 characters
    [InlineData("Sun, 31 Feb 1994 08:49:37 GMT")] // not a calendar day
    [InlineData("Sun, 06 Nov 1994 25:49:37 GMT")]
    [InlineData("Sun, xx Nov 1994 08:49:37 GMT")]
    [InlineData("Sun,    Nov 1994 08:49:37 GMT")] // no day at all
    [InlineData("Sun,  0 Nov 1994 08:49:37 GMT")] // padded, but day 0
    [InlineData("Sun, 6  Nov 1994 08:49:37 GMT")] // padded after the digit
    [InlineData("Sun, 06 Nov 1994  8:49:37 GMT")] // only the day may be padded
    [InlineData("Sun, 06 Nov  994 08:49:37 GMT")]
    [InlineData("Sun, \t6 Nov 1994 08:49:37 GMT")] // a tab is not a space
    [InlineData("Sun, -6 Nov 1994 08:49:37 GMT")]
    [InlineData("Sun, 6 Nov 1994 08:49:37 GMT")] // one digit unpadded: every field slips a place
    [InlineData("")]
    public void DateHeader_RejectsBadValues(string header)
    {
        Assert.False(NTPDateManager.TryParseDateHeader(header, out _));
    }

    [Fact]
    public void Creation_SetsDeviceTimeAtOnce()
    {
        var initialized = 0;
        var clock = new GameObject("ntp").AddComponent<NTPDateManager>();
        clock.OnTimeInitialized += () => initialized++;
        Assert.True(clock.IsTimeInitialized);
        AssertNear(WallClock.UtcNow, clock.Date, 0.01);

        clock.IsTimeInitialized = false;
        clock.IsTimeInitialized = true;
        clock.IsTimeInitialized = true;
        Assert.Equal(1, initialized);
    }

    [Fact]
    public void Fetch_UsesServerDateAndLogsGlobalTime()
    {
        _server.Response = new[] { "HTTP/1.1 200 OK", GoodHeader };
        var clock = CreateClock();

        Assert.True(RunUntil(() => clock.IsGlobalTimeFetched));
        Assert.Equal("HEAD", _server.LastMethod);
        AssertNear(GoodTime, clock.Date);
        AssertNear(GoodTime, DateUtils.GetNetworkUtcTime());
        Assert.Contains(LogSink.Infos, l => l.Contains("Using Global Time: ", StringComparison.Ordinal));
        Assert.Contains(LogSink.Infos, l => l.Contains("Received time info: ", StringComparison.Ordinal));
    }

    [Fact]
    public void StartingOffline_KeepsRetryingWithoutReportThenTakesServerTime()
    {
        _server.Response = new[] { "HTTP/1.1 503 Service Unavailable" };
        var clock = CreateClock();
        var reports = 0;
        clock.RefreshNetworkTimeAsync(() => reports++);

        Assert.True(RunUntil(() => _server.Requests >= 3));
        Assert.Equal(0, reports);
        Assert.False(clock.IsGlobalTimeFetched);
        AssertNear(WallClock.UtcNow, clock.Date);
        Assert.Contains(LogSink.Infos, l => l.Contains("Can't get time info due to network error: ", StringComparison.Ordinal));

        _server.Response = new[] { "HTTP/1.1 200 OK", GoodHeader };
        Assert.True(RunUntil(() => clock.IsGlobalTimeFetched));
        Assert.Equal(1, reports);
        AssertNear(GoodTime, clock.Date);
        Assert.Contains(LogSink.Infos, l => l.Contains("Using Global Time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void UnreachableServer_RetriesAboutOnceASecond()
    {
        var closed = new LocalHttpServer();
        var url = closed.Url;
        closed.Dispose();
        var clock = new GameObject("ntp").AddComponent<NTPDateManager>();
        clock.TimeServerUrl = url;

        Assert.True(RunUntil(() => LogSink.Infos.Count(l => l.Contains("Can't get time info", StringComparison.Ordinal)) >= 2));
        Assert.False(clock.IsGlobalTimeFetched);
        Assert.True(clock.IsTimeInitialized);
    }

    [Fact]
    public void MissingDateHeaderBeforeAnyServerTime_UsesLocalTime()
    {
        _server.Response = new[] { "HTTP/1.1 200 OK" };
        var clock = CreateClock();
        var reported = false;
        clock.RefreshNetworkTimeAsync(() => reported = true);

        Assert.True(RunUntil(() => reported));
        Assert.False(clock.IsGlobalTimeFetched);
        AssertNear(WallClock.UtcNow, clock.Date);
        Assert.Contains(LogSink.Infos, l => l.Contains("Couldn't find 'Date' response header value! responseCode: 200", StringComparison.Ordinal));
        Assert.Contains(LogSink.Infos, l => l.Contains("Using Local Time: ", StringComparison.Ordinal));
        Assert.Equal(1, _server.Requests); // a missing header is not retried
    }

    [Fact]
    public void ShortHeaderAfterServerTime_LeavesClockRunning()
    {
        _server.Response = new[] { "HTTP/1.1 200 OK", GoodHeader };
        var clock = CreateClock();
        Assert.True(RunUntil(() => clock.IsGlobalTimeFetched));

        _server.Response = new[] { "HTTP/1.1 200 OK", "Date: Sun, 06 Nov 1994 08:49:3" };
        var reported = false;
        clock.RefreshNetworkTimeAsync(() => reported = true);
        Assert.True(RunUntil(() => reported));

        AssertNear(GoodTime, clock.Date, 10);
        Assert.Contains(LogSink.Infos, l => l.Contains("Couldn't parse 'Date' response header value\n Sun, 06 Nov 1994 08:49:3 responseCode: 200", StringComparison.Ordinal));
    }

    [Fact]
    public void RefreshWhileFetching_SendsNoSecondRequest()
    {
        _server.Response = new[] { "HTTP/1.1 200 OK", GoodHeader };
        _server.DelayMilliseconds = 300;
        var clock = CreateClock();
        var first = 0;
        var second = 0;
        clock.RefreshNetworkTimeAsync(() => first++);
        clock.RefreshNetworkTimeAsync(() => second++);
        Assert.True(clock.IsTimeFetching);

        Assert.True(RunUntil(() => clock.IsGlobalTimeFetched));
        GameLoop.RunFrames(3, 0.1f);
        Assert.Equal(1, _server.Requests);
        Assert.Equal(0, first); // the later callback replaced the earlier one
        Assert.Equal(1, second);
    }

    [Fact]
    public void ResumeAfterPause_RefreshesOnlyFromHalfASecond()
    {
        _server.Response = new[] { "HTTP/1.1 200 OK", GoodHeader };
        var clock = CreateClock();
        Assert.True(RunUntil(() => clock.IsGlobalTimeFetched));
        var requests = _server.Requests;

        clock.OnApplicationPause(true);
        Clock.Advance(0.4);
        clock.OnApplicationPause(false);
        Assert.False(clock.IsTimeFetching);

        clock.OnApplicationPause(true);
        Clock.Advance(0.5);
        clock.OnApplicationPause(false);
        Assert.True(clock.IsTimeFetching);
        Assert.True(RunUntil(() => _server.Requests > requests && !clock.IsTimeFetching));
    }

    [Fact]
    public void SecondInstance_DestroysItself()
    {
        var first = new GameObject("a").AddComponent<NTPDateManager>();
        var secondObject = new GameObject("b");
        secondObject.AddComponent<NTPDateManager>();
        GameLoop.RunFrames(1);
        Assert.Same(first, NTPDateManager.instance);
        Assert.False(EngineObject.IsAlive(secondObject));
    }
}
