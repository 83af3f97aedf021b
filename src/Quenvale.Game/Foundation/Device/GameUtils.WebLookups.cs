using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>The two web lookups: the player's country from the IP address, and the US-dollar value of a price.</summary>
public static partial class GameUtils
{
    public const float WebLookupTimeoutSeconds = 10f;

    /// <summary>After a failed country lookup the next ones answer "unknown" at once for this long.</summary>
    public const float LocationRetryPauseSeconds = 300f;

    // Every save asks for the country while it is unknown; an unreachable service must not be asked (and
    // logged) at each of them.
    private static float? _locationRetryAt;

    // A build without the service says so once a run, not at every save.
    private static bool _noLocationServiceLogged;

    static GameUtils() => GameLoop.Resetting += () =>
    {
        _locationRetryAt = null;
        _noLocationServiceLogged = false;
    };

    /// <summary>
    /// Asks the geolocation service for the country; <paramref name="completion"/> runs exactly once on the main
    /// thread with the reply, or with null on any failure (10 s at most). The access key goes only to that service.
    /// </summary>
    public static void FetchUserCurrentLocationInfo(Action<GeoLocation?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Scheduler.StartCoroutine(FetchLocation(completion), App.instance);
    }

    private static IEnumerator FetchLocation(Action<GeoLocation?> completion)
    {
        var start = Time.unscaledTime;
        var url = ProjectSettings.GEO_PLUGIN_API_URL;
        GeoLocation? result = null;
        if (_locationRetryAt is { } retryAt && start < retryAt)
        {
            yield return null;
        }
        else if (string.IsNullOrEmpty(url))
        {
            if (!_noLocationServiceLogged) L.E("Can't get Country Code due to network error: no geolocation service is set", true);
            _noLocationServiceLogged = true;
        }
        else
        {
            var request = WebRequest.Get(url + "?access_key=" + Uri.EscapeDataString(ProjectSettings.GEO_PLUGIN_API_KEY) + "&fields=country_code",
                TimeSpan.FromSeconds(WebLookupTimeoutSeconds));
            while (!request.isDone) yield return null;
            var duration = (int)(Time.unscaledTime - start);
            if (request.isSuccess)
            {
                try
                {
                    result = JsonConvert.DeserializeObject<GeoLocation>(request.text ?? "");
                    if (result is null) throw new JsonException("empty reply");
                    FoundationEvents.AddEventLog("GetGeoLocationSuccess", duration);
                    L.E("Received location info: " + result.country_code);
                }
                catch (JsonException e)
                {
                    result = null;
                    FoundationEvents.AddEventLog("GetGeoLocationFail", duration);
                    L.E("Can't parse json data: " + request.text + " with error message: " + e.Message, true);
                }
            }
            else
            {
                FoundationEvents.AddEventLog("GetGeoLocationFail", duration);
                L.E("Can't get Country Code due to network error: " + request.error, true);
                _locationRetryAt = Time.unscaledTime + LocationRetryPauseSeconds;
            }
        }
        completion(result);
    }

    /// <summary>
    /// The price in US dollars: at once for "USD", else asked of the exchange service. <paramref name="completion"/>
    /// runs exactly once on the main thread, with null when the price could not be converted.
    /// </summary>
    public static void ConvertCurrencyToUSD(decimal localizedPrice, string? isoCurrencyCode, Action<decimal?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (string.Equals(isoCurrencyCode, "USD", StringComparison.OrdinalIgnoreCase))
        {
            completion(localizedPrice);
            return;
        }
        Scheduler.StartCoroutine(ConvertRoutine(localizedPrice, isoCurrencyCode ?? "", completion), App.instance);
    }

    private static IEnumerator ConvertRoutine(decimal price, string code, Action<decimal?> completion)
    {
        decimal? usd = null;
        var baseUrl = ProjectSettings.EXCHANGE_RATE_API_URL;
        if (string.IsNullOrEmpty(baseUrl) || code.Length != 3 || !code.All(char.IsAsciiLetter))
        {
            L.E("Can't get conversion result due to network error: no exchange service or a bad currency code", true);
        }
        else
        {
            var url = baseUrl.TrimEnd('/') + "/v1/convert?access_key=" + Uri.EscapeDataString(ProjectSettings.EXCHANGE_RATE_API_KEY) +
                      "&from=" + Uri.EscapeDataString(code) + "&to=USD&amount=" + price.ToString(CultureInfo.InvariantCulture);
            var request = WebRequest.Get(url, TimeSpan.FromSeconds(WebLookupTimeoutSeconds));
            while (!request.isDone) yield return null;
            if (request.isSuccess)
            {
                try
                {
                    var reply = JsonConvert.DeserializeObject<ExchangeConversionResult>(request.text ?? "")
                                ?? throw new JsonException("empty reply");
                    L.E(string.Format(CultureInfo.InvariantCulture, "Conversion Result: {0}", reply.result));
                    if (reply.success) usd = reply.result;
                }
                catch (JsonException e)
                {
                    L.E("Can't parse json data: " + request.text + " with error message: " + e.Message, true);
                }
            }
            else
            {
                L.E("Can't get conversion result due to network error: " + request.error, true);
            }
        }
        completion(usd);
    }
}
