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

    /// <summary>The IP-geolocation service that reports on the caller's own address; empty when not set.</summary>
    public static string GEO_PLUGIN_API_URL => Current.GeoPluginApiUrl ?? string.Empty;

    /// <summary>The geolocation service's access key (32 hexadecimal digits); sent only to that service.</summary>
    public static string GEO_PLUGIN_API_KEY => Current.GeoPluginApiKey ?? string.Empty;

    /// <summary>The currency-exchange service's base address; empty when not set.</summary>
    public static string EXCHANGE_RATE_API_URL => Current.ExchangeRateApiUrl ?? string.Empty;

    /// <summary>The currency-exchange service's access key (32 hexadecimal digits); sent only to that service.</summary>
    public static string EXCHANGE_RATE_API_KEY => Current.ExchangeRateApiKey ?? string.Empty;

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
        public string? GeoPluginApiUrl { get; init; }
        public string? GeoPluginApiKey { get; init; }
        public string? ExchangeRateApiUrl { get; init; }
        public string? ExchangeRateApiKey { get; init; }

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
            GeoPluginApiUrl = Read(nameof(GEO_PLUGIN_API_URL), IsHttpUrl, fromFile, fromEnvironment),
            GeoPluginApiKey = Read(nameof(GEO_PLUGIN_API_KEY), IsApiKey, fromFile, fromEnvironment, secret: true),
            ExchangeRateApiUrl = Read(nameof(EXCHANGE_RATE_API_URL), IsHttpUrl, fromFile, fromEnvironment),
            ExchangeRateApiKey = Read(nameof(EXCHANGE_RATE_API_KEY), IsApiKey, fromFile, fromEnvironment, secret: true),
        };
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
