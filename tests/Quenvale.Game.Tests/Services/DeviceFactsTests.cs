/*
 * Tests the device helpers in GameUtils: version ordering, tablet detection, region, device
 * identifier, geolocation and currency conversion. The pure helpers are called directly with
 * tables of cases. The network lookups go to a LocalHttpServer whose address is put into
 * ProjectSettings, and Await steps frames until their callback arrives. Settings, preferences and
 * the identifier source are static, so each test sets the ones it depends on before it calls.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Services;

public sealed class DeviceFactsTests : FoundationFixture
{
    private readonly LocalHttpServer _server = new();

    public DeviceFactsTests()
    {
        PlayerPrefs.Use(null);
        GameUtils.SystemDeviceIdentifier = () => "os-id";
    }

    /// <summary>
    /// The cases expect pieces to compare as numbers, so 10 beats 9 and beta3 comes before beta12.
    /// A missing piece equals 0, and a beta comes before its release.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", VersionComparisonResult.Greater)]
    [InlineData("2.0-beta3", "2.0", VersionComparisonResult.Lesser)]
    [InlineData("2.0-beta3", "2.0-beta12", VersionComparisonResult.Lesser)]
    [InlineData("1.a", "1.0", VersionComparisonResult.Equal)]
    [InlineData("1.2", "1.2.0", VersionComparisonResult.Equal)]
    public void Versions_are_ordered_piece_by_piece(string a, string b, VersionComparisonResult expected)
    {
        Assert.Equal(expected, GameUtils.CompareVersions(a, b));
        // Swapping the arguments must flip the result. The negation relies on Greater and Lesser
        // having opposite values and on Equal being zero.
        Assert.Equal((VersionComparisonResult)(-(int)expected), GameUtils.CompareVersions(b, a));
    }

    /// <summary>
    /// Only the consistency of the order is checked, not which side wins: different strings never
    /// compare equal, and swapping them flips the sign, even when a platform or number is missing.
    /// </summary>
    [Theory]
    [InlineData("android_1.2_ios_3.0", "android_1.1_ios_4.0")]
    [InlineData("android_1.2_ios_3.0", "android_1.2_ios_2.9")]
    [InlineData("android_1.2", "ios_1.0")]
    [InlineData("android", "ios_")]
    [InlineData("x", "android_1")]
    public void Mediation_versions_are_a_proper_order(string a, string b)
    {
        var ab = GameUtils.CompareMediationVersions(a, b);
        var ba = GameUtils.CompareMediationVersions(b, a);
        Assert.NotEqual(VersionComparisonResult.Equal, ab);
        Assert.Equal((int)ab, -(int)ba);
    }

    /// <summary>
    /// 1536 by 2048 pixels have a diagonal of 2560, about 9.7 inches at 264 dpi but only 5.1 at
    /// 500. The same resolution therefore gives different answers by density.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, false)]
    [InlineData(1536, 2048, 264f, true)]
    [InlineData(1536, 2048, 500f, false)]
    public void Tablets_are_large_and_squarish(int w, int h, float dpi, bool tablet)
    {
        Screen.SetSize(w, h);
        Screen.dpi = dpi;
        Assert.Equal(tablet, GameUtils.GetTabletStage());
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("pt-BR", "BR")]
    [InlineData("sr_RS@latin", "RS")]
    [InlineData("en_gb", "GB")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("de", null)]
    [InlineData("en_1X", null)]
    [InlineData("", null)]
    public void The_devices_region_is_read_from_its_locale_name(string locale, string? region) =>
        Assert.Equal(region, GameUtils.RegionOfLocale(locale));

    [Fact]
    public void The_identifier_preference_overrides_only_outside_production()
    {
        PlayerPrefs.SetString(GameUtils.DeviceIdentifierPreference, "debug-id");
        ProjectSettings.Current = ProjectSettings.Current with { IsProd = false };
        Assert.Equal("debug-id", GameUtils.GetDeviceIdentifier(false));
        // The preference is ignored when the argument is true, even outside production.
        Assert.NotEqual("debug-id", GameUtils.GetDeviceIdentifier(true));
        ProjectSettings.Current = ProjectSettings.Current with { IsProd = true };
        Assert.NotEqual("debug-id", GameUtils.GetDeviceIdentifier(false));
    }

    /// <summary>
    /// Runs a callback-style lookup to its end and returns the value with the number of callbacks.
    /// A lookup that never answers gives the default value and zero calls after 800 frames, so a
    /// null result alone does not prove an answer; the callers that care also check the count.
    /// </summary>
    private static T? Await<T>(Action<Action<T?>> start, out int calls)
    {
        var got = default(T);
        var n = 0;
        start(v => { got = v; n++; });
        for (var i = 0; i < 800 && n == 0; i++)
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(5);
        }
        // Three extra frames give a wrongly repeated callback the chance to show up in the count.
        GameLoop.RunFrames(3);
        calls = n;
        return got;
    }

    [Fact]
    public void Geolocation_reads_the_country_and_sends_the_key_only_to_its_service()
    {
        ProjectSettings.Current = ProjectSettings.Current with { GeoPluginApiUrl = _server.Url + "check", GeoPluginApiKey = new string('a', 32) };
        _server.Body = "{\"country_code\":\"TR\"}";
        var geo = Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out var calls);
        Assert.Equal(1, calls);
        Assert.Equal("TR", geo!.country_code);
        Assert.Contains("/check?access_key=" + new string('a', 32) + "&fields=country_code", _server.Requests);
        // The key travels in the query string, so a log line that quoted the full address would
        // expose it.
        Assert.DoesNotContain(LogSink.Lines, e => e.Message.Contains(new string('a', 32)));
    }

    /// <summary>
    /// The first case has a good status with an unreadable body, the second a readable body with a
    /// bad status, so each failure is tested alone.
    /// </summary>
    [Theory]
    [InlineData(200, "not json")]
    [InlineData(500, "{}")]
    public void Geolocation_failures_give_none_once(int status, string body)
    {
        ProjectSettings.Current = ProjectSettings.Current with { GeoPluginApiUrl = _server.Url };
        _server.Status = status;
        _server.Body = body;
        var geo = Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out var calls);
        Assert.Equal(1, calls);
        Assert.Null(geo);
    }

    [Fact]
    public void After_a_failed_geolocation_the_service_is_left_alone_for_a_while()
    {
        ProjectSettings.Current = ProjectSettings.Current with { GeoPluginApiUrl = _server.Url };
        _server.Status = 500;
        Assert.Null(Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out _));
        // Taken after the first failure, so that the comparison below shows the second lookup
        // logging no further error.
        var failures = LogSink.Errors.Count();

        Assert.Null(Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out var calls));
        Assert.Equal(1, calls);
        // Still the one request from the first lookup: the second was answered with null without
        // reaching the server.
        Assert.Single(_server.Requests);
        Assert.Equal(failures, LogSink.Errors.Count());

        _server.Status = 200;
        _server.Body = "{\"country_code\":\"NL\"}";
        // One second past the pause, so the next lookup is allowed to send a request again.
        GameLoop.RunSeconds(GameUtils.LocationRetryPauseSeconds + 1);
        Assert.Equal("NL", Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out _)!.country_code);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void Without_a_geolocation_service_each_lookup_gives_none_and_the_log_says_so_once()
    {
        ProjectSettings.Current = ProjectSettings.Current with { GeoPluginApiUrl = "" };
        Assert.Null(Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out var first));
        Assert.Null(Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out var second));
        Assert.Equal((1, 1), (first, second));
        // Both lookups failed, yet the message may appear only once.
        Assert.Single(LogSink.Errors, e => e.Contains("no geolocation service is set", StringComparison.Ordinal));
    }

    [Fact]
    public void Geolocation_offline_gives_none()
    {
        // Read before the server is disposed, so the address points at a port where nothing
        // listens any more and the connection fails.
        var port = _server.Port;
        _server.Dispose();
        ProjectSettings.Current = ProjectSettings.Current with { GeoPluginApiUrl = $"http://127.0.0.1:{port}/" };
        var geo = Await<GeoLocation>(GameUtils.FetchUserCurrentLocationInfo, out var calls);
        Assert.Equal(1, calls);
        Assert.Null(geo);
    }

    [Fact]
    public void Dollars_need_no_request_and_other_currencies_are_converted_in_the_invariant_culture()
    {
        ProjectSettings.Current = ProjectSettings.Current with { ExchangeRateApiUrl = _server.Url };
        decimal? usd = null;
        GameUtils.ConvertCurrencyToUSD(4.99m, "USD", v => usd = v);
        // No frame has been stepped, so the dollar amount must come back inside the call itself.
        Assert.Equal(4.99m, usd);
        Assert.Empty(_server.Requests);

        var previous = Thread.CurrentThread.CurrentCulture;
        // German writes 4.5 as 4,5 and treats the dot as a group separator, so culture-dependent
        // code would send the wrong amount and could read 5.25 as 525.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            _server.Body = "{\"success\":true,\"result\":5.25}";
            var converted = Await<decimal?>(a => GameUtils.ConvertCurrencyToUSD(4.5m, "EUR", v => a(v)), out var calls);
            Assert.Equal(1, calls);
            Assert.Equal(5.25m, converted);
            Assert.Contains(_server.Requests, r => r.Contains("from=EUR") && r.Contains("amount=4.5") && !r.Contains("4,5"));

            _server.Body = "{\"success\":false,\"result\":0}";
            // A reply that reports no success must give null, not its result of 0, which a caller
            // could take for a real amount.
            Assert.Null(Await<decimal?>(a => GameUtils.ConvertCurrencyToUSD(4.5m, "EUR", v => a(v)), out _));
            _server.Body = "garbage";
            Assert.Null(Await<decimal?>(a => GameUtils.ConvertCurrencyToUSD(4.5m, "EUR", v => a(v)), out _));
        }
        finally
        {
            // The test runner may reuse this thread, so the culture is restored even when an
            // assertion fails.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    public override void Dispose()
    {
        _server.Dispose();
        GameUtils.SystemDeviceIdentifier = () => "os-id";
        base.Dispose();
    }
}
