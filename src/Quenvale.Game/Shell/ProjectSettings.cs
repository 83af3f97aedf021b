using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell;

/// <summary>
/// The constants of a build: production and logging switches, version, keys and endpoints. Values come from the
/// settings file shipped in content/ ("settings.json"), each overridable by an environment variable named
/// "QUENVALE_" + the setting's name (QUENVALE_ENCRYPTION_SECRET_KEY, ...). Read once, then fixed for the run.
/// Secret values are never logged.
/// </summary>
public static partial class ProjectSettings
{
    public const string SettingsFileName = "settings.json";
    public const string EnvironmentPrefix = "QUENVALE_";

    private static readonly object Gate = new();
    private static Values? _current;

    /// <summary>Production build: analytics are sent, no test prefixes and suffixes.</summary>
    public static bool IS_PROD => Current.IsProd;

    /// <summary>The switchable logger writes only when this is on.</summary>
    public static bool IS_LOG_ENABLED => Current.IsLogEnabled;

    /// <summary>The frame-rate display runs only when this is on.</summary>
    public static bool IS_FPS_ENABLED => Current.IsFpsEnabled;

    public static string VERSION_NAME => Current.VersionName;

    /// <summary>The build number.</summary>
    public static int GetVersionCode => Current.VersionCode;

    /// <summary>The password of the encrypted content files: 64 hexadecimal digits, used as text.</summary>
    public static string ENCRYPTION_SECRET_KEY =>
        Current.EncryptionSecretKey ?? throw Missing(nameof(ENCRYPTION_SECRET_KEY), "64 hexadecimal digits");

    /// <summary>The key of the local object database: 64 bytes as 88 characters of Base64.</summary>
    public static string REALM_SECRET_KEY =>
        Current.RealmSecretKey ?? throw Missing(nameof(REALM_SECRET_KEY), "88 characters of Base64 (64 bytes)");

    /// <summary>The web server whose "Date" response header gives the network time.</summary>
    public static string TIME_SERVER_URL =>
        Current.TimeServerUrl ?? throw Missing(nameof(TIME_SERVER_URL), "an absolute http(s) address");

    /// <summary>The public page whose GET tells whether the game is online; empty means no check page is set.</summary>
    public static string CONNECTIVITY_CHECK_URL => Current.ConnectivityCheckUrl ?? string.Empty;

    /// <summary>The cloud server the game shares with other players; empty: the cloud store inside the game, alone.</summary>
    public static string CLOUD_SERVER_URL => Current.CloudServerUrl ?? string.Empty;

    /// <summary>The IP-geolocation service that reports on the caller's own address; empty when not set.</summary>
    public static string GEO_PLUGIN_API_URL => Current.GeoPluginApiUrl ?? string.Empty;

    /// <summary>The geolocation service's access key (32 hexadecimal digits); sent only to that service.</summary>
    public static string GEO_PLUGIN_API_KEY => Current.GeoPluginApiKey ?? string.Empty;

    /// <summary>The currency-exchange service's base address; empty when not set.</summary>
    public static string EXCHANGE_RATE_API_URL => Current.ExchangeRateApiUrl ?? string.Empty;

    /// <summary>The currency-exchange service's access key (32 hexadecimal digits); sent only to that service.</summary>
    public static string EXCHANGE_RATE_API_KEY => Current.ExchangeRateApiKey ?? string.Empty;

    /// <summary>The platform of this build (analytics events, per-device configuration values).</summary>
    public static Data.DeviceType GetDeviceType => Current.DeviceType;

    /// <summary>The local asset catalog folder: the runtime asset path with one "/" and the platform folder.</summary>
    public static string LOCAL_ASSET_URL => LocalAssetUrl(ContentPaths.TryResolve("") ?? AppContext.BaseDirectory, GetDeviceType);

    /// <summary>The help desk's app id of this platform; empty when the build has none.</summary>
    public static string GetHelpShiftAppId => Current.HelpShiftAppId ?? string.Empty;

    /// <summary>The help desk's domain; empty when the build has none.</summary>
    public static string HELP_SHIFT_DOMAIN => Current.HelpShiftDomain ?? string.Empty;

    /// <summary>The push service's app id (a UUID); empty when the build has none.</summary>
    public static string PUSH_APP_ID => Current.PushAppId ?? string.Empty;

    /// <summary>The attribution service's app token (12 lower-case letters and digits); empty when not set.</summary>
    public static string ADJUST_APP_TOKEN => Current.AdjustAppToken ?? string.Empty;

    /// <summary>The ad-mediation service's key; empty when not set.</summary>
    public static string APPLOVIN_SDK_KEY => Current.ApplovinSdkKey ?? string.Empty;

    public static string GetApplovinRewardAdUnitId => Current.ApplovinRewardAdUnitId ?? string.Empty;
    public static string GetApplovinInterstitialAdUnitId => Current.ApplovinInterstitialAdUnitId ?? string.Empty;
    public static string GetApplovinBannerAdUnitId => Current.ApplovinBannerAdUnitId ?? string.Empty;

    /// <summary>The app's page in the store; the rate-us popup opens it.</summary>
    public static string GetStoreUrl => Current.PlayerStoreUrl ?? string.Empty;

    /// <summary>The app's id in the other platform's store; the invite links carry it.</summary>
    public static string IOS_APP_ID => Current.IosAppId ?? string.Empty;

    /// <summary>The attribution token of an analytics event kind by its name; empty for a kind without one.</summary>
    public static string GetAdjustEventToken(string kindName) =>
        Current.AdjustEventTokens.TryGetValue(kindName, out var token) ? token : string.Empty;

    /// <summary>The runtime path with exactly one "/" before the platform folder ("Android" also in the editor).</summary>
    public static string LocalAssetUrl(string runtimePath, Data.DeviceType device)
    {
        var path = runtimePath.EndsWith('/') ? runtimePath : runtimePath + "/";
        return path + (device == Data.DeviceType.IOS ? "iOS" : "Android");
    }

    /// <summary>The values in force; loaded on first use.</summary>
    public static Values Current
    {
        get
        {
            lock (Gate) return _current ??= Load();
        }
        // Tests and tools replace the values; the game itself never changes them at run time.
        internal set
        {
            lock (Gate) _current = value;
        }
    }

    /// <summary>One build's settings.</summary>
    public sealed record Values
    {
        public bool IsProd { get; init; } = true;
        public bool IsLogEnabled { get; init; }
        public bool IsFpsEnabled { get; init; }
        public string VersionName { get; init; } = "1.2.2";
        public int VersionCode { get; init; } = 22;
        public string? EncryptionSecretKey { get; init; }
        public string? RealmSecretKey { get; init; }
        public string? TimeServerUrl { get; init; }
        public string? ConnectivityCheckUrl { get; init; }
        public string? CloudServerUrl { get; init; }
        public string? GeoPluginApiUrl { get; init; }
        public string? GeoPluginApiKey { get; init; }
        public string? ExchangeRateApiUrl { get; init; }
        public string? ExchangeRateApiKey { get; init; }
        public Data.DeviceType DeviceType { get; init; } = Data.DeviceType.ANDROID;
        public string? HelpShiftAppId { get; init; }
        public string? HelpShiftDomain { get; init; }
        public string? PushAppId { get; init; }
        public string? AdjustAppToken { get; init; }
        public string? ApplovinSdkKey { get; init; }
        public string? ApplovinRewardAdUnitId { get; init; }
        public string? ApplovinInterstitialAdUnitId { get; init; }
        public string? ApplovinBannerAdUnitId { get; init; }
        public string? PlayerStoreUrl { get; init; }
        public string? IosAppId { get; init; }
        public IReadOnlyDictionary<string, string> AdjustEventTokens { get; init; } = new Dictionary<string, string>();

        // Keeps the keys out of any accidental log line or debugger display.
        public override string ToString() =>
            $"Values {{ IsProd = {IsProd}, IsLogEnabled = {IsLogEnabled}, VersionName = {VersionName}, VersionCode = {VersionCode} }}";
    }

    /// <summary>Reads the shipped settings file, then the environment overrides, and checks the keys' forms.</summary>
    public static Values Load()
    {
        JObject? file = null;
        var path = ContentPaths.TryResolve(SettingsFileName);
        if (path is null || !File.Exists(path))
        {
            Log.Error("Build settings file not found: content/" + SettingsFileName + "; using built-in defaults.");
        }
        else
        {
            try
            {
                file = JObject.Parse(File.ReadAllText(path));
            }
            catch (Exception e)
            {
                Log.Error("Build settings file could not be read (" + e.GetType().Name + "); using built-in defaults.");
            }
        }
        string? FromFile(string name)
        {
            var token = file?[name];
            return token is null || token.Type == JTokenType.Null ? null : token.ToString();
        }
        return Load(FromFile, Environment.GetEnvironmentVariable);
    }

    /// <summary>Builds the values from a file lookup and an environment lookup (the environment wins).</summary>
    internal static Values Load(Func<string, string?> fromFile, Func<string, string?> fromEnvironment)
    {
        var defaults = new Values();
        return new Values
        {
            IsProd = ReadBool(nameof(IS_PROD), defaults.IsProd, fromFile, fromEnvironment),
            IsLogEnabled = ReadBool(nameof(IS_LOG_ENABLED), defaults.IsLogEnabled, fromFile, fromEnvironment),
            IsFpsEnabled = ReadBool(nameof(IS_FPS_ENABLED), defaults.IsFpsEnabled, fromFile, fromEnvironment),
            VersionName = Read(nameof(VERSION_NAME), v => v.Length > 0, fromFile, fromEnvironment) ?? defaults.VersionName,
            VersionCode = int.Parse(Read("VERSION_CODE", v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                fromFile, fromEnvironment) ?? defaults.VersionCode.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
            EncryptionSecretKey = Read(nameof(ENCRYPTION_SECRET_KEY), IsHexKey, fromFile, fromEnvironment, secret: true),
            RealmSecretKey = Read(nameof(REALM_SECRET_KEY), IsRealmKey, fromFile, fromEnvironment, secret: true),
            TimeServerUrl = Read(nameof(TIME_SERVER_URL), IsHttpUrl, fromFile, fromEnvironment),
            ConnectivityCheckUrl = Read(nameof(CONNECTIVITY_CHECK_URL), IsHttpUrl, fromFile, fromEnvironment),
            CloudServerUrl = Read(nameof(CLOUD_SERVER_URL), IsHttpUrl, fromFile, fromEnvironment),
            GeoPluginApiUrl = Read(nameof(GEO_PLUGIN_API_URL), IsHttpUrl, fromFile, fromEnvironment),
            GeoPluginApiKey = Read(nameof(GEO_PLUGIN_API_KEY), IsApiKey, fromFile, fromEnvironment, secret: true),
            ExchangeRateApiUrl = Read(nameof(EXCHANGE_RATE_API_URL), IsHttpUrl, fromFile, fromEnvironment),
            ExchangeRateApiKey = Read(nameof(EXCHANGE_RATE_API_KEY), IsApiKey, fromFile, fromEnvironment, secret: true),
            DeviceType = Enum.TryParse<Data.DeviceType>(Read("DEVICE_TYPE", v => Enum.TryParse<Data.DeviceType>(v, true, out var d) && Enum.IsDefined(d),
                fromFile, fromEnvironment), true, out var device) ? device : defaults.DeviceType,
            HelpShiftAppId = Read("HELP_SHIFT_ANDROID_APP_ID", v => v.Length == 51, fromFile, fromEnvironment),
            HelpShiftDomain = Read(nameof(HELP_SHIFT_DOMAIN), v => v.Length > 0 && !v.Any(char.IsWhiteSpace), fromFile, fromEnvironment),
            PushAppId = Read(nameof(PUSH_APP_ID), v => v.Length == 36 && Guid.TryParse(v, out _), fromFile, fromEnvironment, secret: true),
            AdjustAppToken = Read(nameof(ADJUST_APP_TOKEN), v => v.Length == 12 && v.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c)),
                fromFile, fromEnvironment, secret: true),
            ApplovinSdkKey = Read(nameof(APPLOVIN_SDK_KEY), v => v.Length == 86 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'),
                fromFile, fromEnvironment, secret: true),
            ApplovinRewardAdUnitId = Read("APPLOVIN_ADROID_REWARD_AD_UNIT_ID", IsAdUnitId, fromFile, fromEnvironment),
            ApplovinInterstitialAdUnitId = Read("APPLOVIN_ADROID_INTERSTITIAL_AD_UNIT_ID", IsAdUnitId, fromFile, fromEnvironment),
            ApplovinBannerAdUnitId = Read("APPLOVIN_ADROID_BANNER_AD_UNIT_ID", IsAdUnitId, fromFile, fromEnvironment),
            PlayerStoreUrl = Read("PLAYER_STORE_URL", IsHttpUrl, fromFile, fromEnvironment),
            IosAppId = Read(nameof(IOS_APP_ID), v => v.Length is > 0 and <= 20 && v.All(char.IsAsciiDigit), fromFile, fromEnvironment),
            AdjustEventTokens = ReadTokens(fromFile("ADJUST_EVENT_TOKENS")),
        };
    }

    internal static bool IsAdUnitId(string value) => value.Length == 16 && value.All(Uri.IsHexDigit);

    /// <summary>The attribution tokens: a JSON object from event kind name to a 6-character token; bad entries are dropped.</summary>
    internal static IReadOnlyDictionary<string, string> ReadTokens(string? json)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json)) return map;
        try
        {
            if (JToken.Parse(json) is not JObject o) return map;
            foreach (var (name, token) in o)
            {
                var text = token?.Type == JTokenType.String ? (string?)token : null;
                if (text is { Length: 6 } && text.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c))) map[name] = text;
                else Log.Error($"Build setting ADJUST_EVENT_TOKENS: the token of {name} has the wrong form and is ignored.");
            }
        }
        catch (Newtonsoft.Json.JsonException)
        {
            Log.Error("Build setting ADJUST_EVENT_TOKENS is not a JSON object; no attribution tokens.");
        }
        return map;
    }

    internal static bool IsHexKey(string value) => value.Length == 64 && value.All(Uri.IsHexDigit);

    internal static bool IsApiKey(string value) => value.Length == 32 && value.All(Uri.IsHexDigit);

    internal static bool IsRealmKey(string value)
    {
        if (value.Length != 88) return false;
        var bytes = new byte[66];
        return Convert.TryFromBase64String(value, bytes, out var written) && written == 64;
    }

    internal static bool IsHttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>The environment's value when it is valid, else the file's when valid, else null. Bad values are logged by name only.</summary>
    private static string? Read(string name, Func<string, bool> isValid, Func<string, string?> fromFile,
        Func<string, string?> fromEnvironment, bool secret = false)
    {
        var env = fromEnvironment(EnvironmentPrefix + name);
        if (!string.IsNullOrEmpty(env))
        {
            if (isValid(env)) return env;
            Log.Error($"Build setting {EnvironmentPrefix + name} has the wrong form and is ignored" + (secret ? "." : ": " + env));
        }
        var value = fromFile(name);
        if (!string.IsNullOrEmpty(value))
        {
            if (isValid(value)) return value;
            Log.Error($"Build setting {name} in {SettingsFileName} has the wrong form and is ignored" + (secret ? "." : ": " + value));
        }
        return null;
    }

    private static bool ReadBool(string name, bool fallback, Func<string, string?> fromFile, Func<string, string?> fromEnvironment)
    {
        var text = Read(name, v => TryParseBool(v, out _), fromFile, fromEnvironment);
        return text is not null && TryParseBool(text, out var value) ? value : fallback;
    }

    private static bool TryParseBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on":
                value = true;
                return true;
            case "false" or "0" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    private static InvalidOperationException Missing(string name, string form) =>
        new($"Build setting {name} is missing or malformed: set it in content/{SettingsFileName} or {EnvironmentPrefix}{name} ({form}).");
}
