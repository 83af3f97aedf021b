using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Remote;

/// <summary>
/// The local remote-config service: serves the values file shipped in content/, overridden key by key by
/// "remote-config.json" in the data folder when present, so a tester can change values without a rebuild.
/// It polls the override file's timestamp and raises the update listener when its values change.
/// Unreadable values make the fetch fail cleanly; the configuration then comes from its cache or defaults.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string OverrideFileName = "remote-config.json";
    public const string ShippedValuesResource = "RemoteConfig/values.json";

    private readonly object _gate = new();
    private readonly string? _shippedPath;
    private readonly string? _overridePath;
    private IReadOnlyDictionary<string, string> _fetched = new Dictionary<string, string>();
    private volatile IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();
    private volatile LastFetchStatus _status = LastFetchStatus.None;
    private bool _fetching;
    private bool _watchReading;
    private (bool Exists, DateTime Stamp, long Length) _overrideStamp;
    private ScheduledStep? _watch;
    private int _activationCount;

    /// <param name="shippedValuesPath">The values file shipped with the game (null: none).</param>
    /// <param name="dataFolder">The player's data folder that may hold the override file (null: no overrides).</param>
    public LocalRemoteConfigService(string? shippedValuesPath, string? dataFolder)
    {
        _shippedPath = shippedValuesPath;
        _overridePath = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, OverrideFileName);
        _overrideStamp = ReadStamp();
    }

    /// <summary>The game's service: the values shipped in content/ and the player's data folder.</summary>
    public static LocalRemoteConfigService CreateDefault() =>
        new(ContentPaths.TryResolve(ShippedValuesResource), DataPaths.Root);

    /// <summary>
    /// Makes the default service the run's remote-config service, keeps the configuration's cached copy in the
    /// data folder, and starts watching the override file. Called once at start-up.
    /// </summary>
    public static LocalRemoteConfigService InstallDefault()
    {
        var service = CreateDefault();
        RemoteConfig.Instance = service;
        Quenvale.Game.Data.Config.Config.Cache = Quenvale.Game.Data.Config.FileConfigCache.CreateDefault();
        service.StartWatching();
        return service;
    }

    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener;

    public LastFetchStatus LastFetchStatus => _status;
    public int ActivationCount => Volatile.Read(ref _activationCount);
    public IReadOnlyCollection<string> Keys => _active.Keys.ToArray();
    public string? OverridePath => _overridePath;

    public IRemoteConfigValue GetValue(string key) =>
        _active.TryGetValue(key, out var text) ? new RemoteConfigValue(text) : RemoteConfigValue.Missing;

    public void FetchAsync(int timeoutMilliseconds, Action<LastFetchStatus> onCompleted)
    {
        lock (_gate)
        {
            if (_fetching)
            {
                GameLoop.Post(() => onCompleted(LastFetchStatus.Pending));
                return;
            }
            _fetching = true;
            _status = LastFetchStatus.Pending;
        }
        var timeout = Math.Max(1, timeoutMilliseconds);
        _ = Task.Run(async () =>
        {
            IReadOnlyDictionary<string, string>? values = null;
            try
            {
                var read = Task.Run(ReadValues);
                if (await Task.WhenAny(read, Task.Delay(timeout)).ConfigureAwait(false) == read) values = await read.ConfigureAwait(false);
                else Log.Error("RemoteConfig: fetch timed out after " + timeout + " ms");
            }
            catch (Exception e)
            {
                Log.Error("RemoteConfig: fetch failed: " + e.Message);
            }
            LastFetchStatus status;
            lock (_gate)
            {
                if (values != null) _fetched = values;
                status = values != null ? LastFetchStatus.Success : LastFetchStatus.Failure;
                _status = status;
                _fetching = false;
            }
            GameLoop.Post(() => onCompleted(status));
        });
    }

    public void ActivateAsync(Action<bool> onCompleted)
    {
        bool changed;
        lock (_gate)
        {
            changed = !SameValues(_active, _fetched);
            _active = _fetched;
            _activationCount++;
        }
        GameLoop.Post(() => onCompleted(changed));
    }

    /// <summary>Starts polling the override file every <paramref name="intervalSeconds"/> of real time.</summary>
    public void StartWatching(float intervalSeconds = 2f)
    {
        if (_overridePath == null) return;
        StopWatching();
        _watch = Scheduler.Every(intervalSeconds, PollOverride, realtime: true);
    }

    public void StopWatching()
    {
        _watch?.Cancel();
        _watch = null;
    }

    /// <summary>Checks the override file now (the poll step calls it; tests call it directly).</summary>
    public void PollOverride()
    {
        var stamp = ReadStamp();
        lock (_gate)
        {
            if (stamp == _overrideStamp || _watchReading) return;
            _overrideStamp = stamp;
            _watchReading = true;
        }
        _ = Task.Run(() =>
        {
            IReadOnlyDictionary<string, string>? values = null;
            try { values = ReadValues(); }
            catch (Exception e) { Log.Error("RemoteConfig: " + OverrideFileName + " is unreadable: " + e.Message); }
            string[] updated;
            lock (_gate)
            {
                _watchReading = false;
                if (values == null)
                {
                    updated = Array.Empty<string>();
                }
                else
                {
                    updated = ChangedKeys(_active, values);
                    _fetched = values;
                    _status = LastFetchStatus.Success;
                }
            }
            if (values == null) Raise(new ConfigUpdateEventArgs(Array.Empty<string>(), RemoteConfigError.ValuesUnreadable));
            else if (updated.Length > 0) Raise(new ConfigUpdateEventArgs(updated));
        });
    }

    private void Raise(ConfigUpdateEventArgs args) => GameLoop.Post(() => OnConfigUpdateListener?.Invoke(this, args));

    private (bool, DateTime, long) ReadStamp()
    {
        try
        {
            if (_overridePath == null) return (false, default, 0);
            var info = new FileInfo(_overridePath);
            return info.Exists ? (true, info.LastWriteTimeUtc, info.Length) : (false, default, 0);
        }
        catch (IOException) { return (false, default, 0); }
        catch (UnauthorizedAccessException) { return (false, default, 0); }
    }

    /// <summary>
    /// The shipped values with the override file's keys on top; throws when the shipped file is unreadable or the
    /// override file is refused (logged with its reason), so the values served before stay.
    /// </summary>
    private IReadOnlyDictionary<string, string> ReadValues()
    {
        if (_shippedPath == null || !File.Exists(_shippedPath))
            throw new FileNotFoundException("the shipped remote values file is missing", _shippedPath);
        JObject shipped;
        try
        {
            shipped = JObject.Parse(File.ReadAllText(_shippedPath));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(Path.GetFileName(_shippedPath) + " is not a JSON object of values: " + e.Message, e);
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in shipped.Properties()) values[property.Name] = ToText(property.Value);
        if (_overridePath == null || !File.Exists(_overridePath)) return values;

        JObject overrides;
        IReadOnlyList<string> unknown;
        try
        {
            overrides = RemoteConfigOverrideFile.Read(_overridePath, shipped, out unknown);
        }
        catch (InvalidDataException e)
        {
            Log.Error("RemoteConfig: " + OverrideFileName + " refused: " + e.Message + "; the previous configuration stays");
            throw;
        }
        if (unknown.Count > 0)
            Log.Warning("RemoteConfig: " + OverrideFileName + " names keys the game does not read: " + string.Join(", ", unknown.Take(10)));
        foreach (var property in overrides.Properties())
            if (!unknown.Contains(property.Name)) values[property.Name] = ToText(property.Value);
        return values;
    }

    /// <summary>Texts are served as they stand; objects, arrays and numbers as their compact JSON text.</summary>
    internal static string ToText(JToken token) => token.Type switch
    {
        JTokenType.String => (string)token!,
        JTokenType.Null => string.Empty,
        JTokenType.Boolean => (bool)token ? "true" : "false",
        _ => token.ToString(Formatting.None),
    };

    private static bool SameValues(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        ChangedKeys(a, b).Length == 0;

    private static string[] ChangedKeys(IReadOnlyDictionary<string, string> before, IReadOnlyDictionary<string, string> after)
    {
        var keys = new List<string>();
        foreach (var (key, value) in after)
            if (!before.TryGetValue(key, out var old) || old != value) keys.Add(key);
        foreach (var key in before.Keys)
            if (!after.ContainsKey(key)) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        return keys.ToArray();
    }
}
