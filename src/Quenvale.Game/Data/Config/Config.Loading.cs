using Quenvale.Game.Data.Remote;

namespace Quenvale.Game.Data.Config;

public partial class Config
{
    public const string mConfigTestStartName = "Test_";

    private static readonly object StateGate = new();
    private static volatile Config? sConfig;
    private static volatile string mConfigStartName = string.Empty;
    private static volatile bool sIsRemoteConfig;
    private static volatile bool sIsUsingCachedRemoteConfig;
    private static bool isDeserializeContinues;
    private static int sFailedActivation = -1;
    private static IRemoteConfigService? sListeningTo;
    // Bumped by ResetState; a load started before a reset must not put its result into the fresh state.
    private static volatile int sGeneration;

    /// <summary>Raised on the main thread after each completed remote load through <see cref="Deserialize"/>.</summary>
    public static event Action? onRemoteConfigReady;

    /// <summary>The current configuration came from the remote-config service (live or cached).</summary>
    public static bool IsRemoteConfig => sIsRemoteConfig;

    /// <summary>The current configuration is the cached copy.</summary>
    public static bool IsUsingCachedRemoteConfig => sIsUsingCachedRemoteConfig;

    /// <summary>The key prefix in force: "" or "Test_".</summary>
    public static string ConfigStartName => mConfigStartName;

    /// <summary>The configuration in place, without loading anything; null before the first load.</summary>
    public static Config? Current => sConfig;

    /// <summary>Whether a remote load is running.</summary>
    public static bool IsLoading
    {
        get { lock (StateGate) return isDeserializeContinues; }
    }

    /// <summary>The application's flag that fetched values were activated after a successful fetch.</summary>
    public static Func<bool> IsRemoteConfigInitialized = () => false;

    /// <summary>Where the copy of the last remote load is kept.</summary>
    public static IConfigCache Cache = new NullConfigCache();

    /// <summary>The build facts (production build, version name and number, device type).</summary>
    public static Func<ConfigBuild> Build = ConfigDefaults.DefaultBuild;

    /// <summary>
    /// Loads or returns the current configuration. After a successful fetch and activation it starts a remote
    /// load (returning the configuration in place at once; <paramref name="onInit"/> runs on the main thread
    /// when the load ends, also when it fails and the previous configuration stays). Otherwise it loads the
    /// cached copy or the default files when nothing is loaded yet and runs <paramref name="onInit"/> at once.
    /// </summary>
    public static Config Deserialize(Action? onInit = null)
    {
        var service = RemoteConfig.Instance;
        var startRemote = false;
        var activation = 0;
        lock (StateGate)
        {
            if (service != null && service.LastFetchStatus == LastFetchStatus.Success && IsRemoteConfigInitialized()
                && !isDeserializeContinues
                && (sConfig == null || !sIsRemoteConfig || sIsUsingCachedRemoteConfig))
            {
                activation = service.ActivationCount;
                // A load that failed waits for newly activated values instead of failing again on every call.
                if (activation != sFailedActivation)
                {
                    isDeserializeContinues = true;
                    startRemote = true;
                }
            }
        }

        if (startRemote)
        {
            if (sConfig == null) LoadLocal();
            ChoosePrefix(service!);
            UpdateValues(service!, success =>
            {
                lock (StateGate)
                {
                    if (success)
                    {
                        sIsRemoteConfig = true;
                        sIsUsingCachedRemoteConfig = false;
                    }
                    else
                    {
                        sFailedActivation = activation;
                    }
                    isDeserializeContinues = false;
                }
                ConfigThreads.Main(() =>
                {
                    if (success) onRemoteConfigReady?.Invoke();
                    onInit?.Invoke();
                });
            });
            DisableAutoFetch();
            EnableAutoFetch();
            return sConfig!;
        }

        if (sConfig == null) LoadLocal();
        onInit?.Invoke();
        return sConfig!;
    }

    /// <summary>Registers the real-time update listener (once).</summary>
    public static void EnableAutoFetch()
    {
        var service = RemoteConfig.Instance;
        if (service == null) return;
        lock (StateGate)
        {
            if (sListeningTo != null) sListeningTo.OnConfigUpdateListener -= ConfigUpdateListenerEventHandler;
            service.OnConfigUpdateListener += ConfigUpdateListenerEventHandler;
            sListeningTo = service;
        }
    }

    public static void DisableAutoFetch()
    {
        lock (StateGate)
        {
            if (sListeningTo != null) sListeningTo.OnConfigUpdateListener -= ConfigUpdateListenerEventHandler;
            sListeningTo = null;
        }
    }

    /// <summary>One real-time update: applied unless, in a production build, it only touches test keys we do not read.</summary>
    public static void ConfigUpdateListenerEventHandler(object? sender, ConfigUpdateEventArgs args)
    {
        if (args.Error != RemoteConfigError.None)
        {
            ConfigLog.Error(string.Format("Firebase:ConfigUpdateListenerEventHandler =>  Error occurred while listening: {0}", args.Error));
            return;
        }
        var keys = args.UpdatedKeys ?? Array.Empty<string>();
        ConfigLog.Info(string.Format("Auto-fetch has received a new config. Updated keys: {0}", string.Join(", ", keys)));
        if (Build().IsProd && mConfigStartName != mConfigTestStartName && keys.All(k => k.StartsWith(mConfigTestStartName, StringComparison.Ordinal)))
            return;
        var service = sender as IRemoteConfigService ?? RemoteConfig.Instance;
        if (service == null) return;
        service.ActivateAsync(_ => ConfigThreads.Main(() => UpdateValues(service, null)));
    }

    /// <summary>Reads every remote key into a new configuration, swaps it in and caches it; <paramref name="onCompleted"/> runs on success.</summary>
    public static void UpdateValues(Action? onCompleted)
    {
        var service = RemoteConfig.Instance;
        if (service == null)
        {
            ConfigLog.Error("Config:UpdateValues => no remote-config service");
            return;
        }
        UpdateValues(service, ok => { if (ok) onCompleted?.Invoke(); });
    }

    private static void ChoosePrefix(IRemoteConfigService service)
    {
        var build = Build();
        string force;
        try { force = service.GetValue("ForceTestVersion").StringValue; }
        catch (Exception e)
        {
            ConfigLog.Error("Config: ForceTestVersion unreadable: " + e.Message);
            force = string.Empty;
        }
        mConfigStartName = force == build.VersionName ? mConfigTestStartName : build.IsProd ? string.Empty : mConfigTestStartName;
    }

    /// <summary>Parses on a worker, one load at a time; the new configuration replaces the old only when whole.</summary>
    private static void UpdateValues(IRemoteConfigService service, Action<bool>? onFinished)
    {
        var prefix = mConfigStartName;
        var generation = sGeneration;
        ConfigThreads.Background(() =>
        {
            var ok = false;
            lock (ConfigReader.LoadGate)
            {
                if (generation != sGeneration)
                {
                    ConfigLog.Info("Config:UpdateValues => the state was reset during the load; its result is dropped");
                    return;
                }
                try
                {
                    var next = ConfigReader.Read(service, prefix, sConfig, Build());
                    ConfigValidator.Validate(next);
                    sConfig = next;
                    ok = true;
                    CacheCopy(next);
                }
                catch (Exception e)
                {
                    ConfigLog.Error("Config:UpdateValues => " + e);
                }
            }
            onFinished?.Invoke(ok);
        });
    }

    private static void CacheCopy(Config config)
    {
        try
        {
            Cache.Write(ConfigJson.Serialize(config));
        }
        catch (Exception e)
        {
            ConfigLog.Error("Config: could not cache the configuration: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the cached copy or the default files ahead of the first <see cref="Deserialize"/>; any thread. The
    /// start-up does it on a worker while the window opens, so the main thread finds the configuration parsed.
    /// </summary>
    public static void PreloadLocal()
    {
        try
        {
            LoadLocal();
        }
        catch (Exception e)
        {
            ConfigLog.Error("Config: the early read failed; the main thread reads again: " + e.Message);
        }
    }

    /// <summary>The start without fetched values: the cached copy, else the encrypted default files.</summary>
    private static void LoadLocal()
    {
        lock (ConfigReader.LoadGate)
        {
            if (sConfig != null) return;
            sIsRemoteConfig = false;
            var cached = ReadCache();
            if (cached != null)
            {
                ConfigDefaults.FillCachedCopy(cached);
                ConfigValidator.Validate(cached);
                sConfig = cached;
                sIsRemoteConfig = true;
                sIsUsingCachedRemoteConfig = true;
            }
            else
            {
                var defaults = ConfigDefaults.FromDefaultFiles();
                ConfigValidator.Validate(defaults);
                sConfig = defaults;
                sIsUsingCachedRemoteConfig = false;
            }
        }
    }

    private static Config? ReadCache()
    {
        try
        {
            var json = Cache.Read();
            return string.IsNullOrWhiteSpace(json) ? null : ConfigJson.Deserialize<Config>(json);
        }
        catch (Exception e)
        {
            ConfigLog.Error("Config: the cached copy is unreadable, using the default files: " + e.Message);
            return null;
        }
    }

    /// <summary>Puts a configuration in place as if loaded from the default files (tests of other parts).</summary>
    internal static void SetCurrentForTests(Config? config)
    {
        lock (ConfigReader.LoadGate) sConfig = config;
    }

    /// <summary>The same, as if it came from the remote-config service.</summary>
    internal static void SetRemoteForTests(Config? config)
    {
        lock (ConfigReader.LoadGate)
        {
            sConfig = config;
            sIsRemoteConfig = true;
        }
    }

    /// <summary>Forgets the configuration and every flag (tests and a fresh start of the scene).</summary>
    internal static void ResetState()
    {
        lock (ConfigReader.LoadGate)
        lock (StateGate)
        {
            sGeneration++;
            DisableAutoFetch();
            sConfig = null;
            mConfigStartName = string.Empty;
            sIsRemoteConfig = false;
            sIsUsingCachedRemoteConfig = false;
            isDeserializeContinues = false;
            sFailedActivation = -1;
            onRemoteConfigReady = null;
            IsRemoteConfigInitialized = () => false;
            Cache = new NullConfigCache();
            Build = ConfigDefaults.DefaultBuild;
        }
    }
}
