using Quenvale.Engine.Audio;

namespace Quenvale.Engine.Assets;

/// <summary>
/// Assets addressed by key: each key (or key prefix) has a factory that makes the asset the first
/// time it is asked for; the result is cached by key until released. A factory that throws or
/// returns nothing is logged and the load fails (nothing is cached). Sprite loads never fail: a key
/// nobody can make yields the generated placeholder. Thread-safe; asynchronous loads complete on
/// the main thread.
/// </summary>
public sealed class AssetCatalog
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, object?> Factory)> _prefixes = new();
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private volatile bool _initialized;

    /// <summary>The catalog the game uses; starts as <see cref="CreateDefault"/>.</summary>
    public static AssetCatalog Main { get; set; } = CreateDefault();

    /// <summary>
    /// A catalog that already knows generated sprites ("gen:", "Sprites/"), synthesised sounds
    /// ("Sounds/", "synth:") and generated prop models ("Models/").
    /// </summary>
    public static AssetCatalog CreateDefault()
    {
        var catalog = new AssetCatalog();
        catalog.RegisterPrefix(GeneratedSprites.Prefix, key => GeneratedSprites.TryGet(key, out var s) ? s : null);
        catalog.RegisterPrefix(GeneratedSprites.SpritesPrefix, key => GeneratedSprites.TryGet(key, out var s) ? s : null);
        catalog.RegisterPrefix(ToneSynth.SoundsPrefix, ToneSynth.ForKey);
        catalog.RegisterPrefix(ToneSynth.Prefix, ToneSynth.ForKey);
        ModelCatalog.Register(catalog);
        return catalog;
    }

    public bool IsInitialized => _initialized;

    /// <summary>Marks the catalog ready; <paramref name="onInitialized"/> runs on the main thread next frame.</summary>
    public void Initialize(Action? onInitialized = null)
    {
        _initialized = true;
        if (onInitialized is not null) GameLoop.Post(onInitialized);
    }

    /// <summary>Sets the factory of one key (replacing an earlier one and its cached asset).</summary>
    public void Register(string key, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            _factories[key] = factory;
            _cache.Remove(key);
        }
    }

    /// <summary>
    /// Sets a factory for every key starting with <paramref name="prefix"/>; it gets the whole key and
    /// returns null for keys it cannot make. Exact keys win over prefixes, longer prefixes over shorter.
    /// </summary>
    public void RegisterPrefix(string prefix, Func<string, object?> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            _prefixes.RemoveAll(p => p.Prefix == prefix);
            _prefixes.Add((prefix, factory));
            _prefixes.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
    }

    /// <summary>True when a factory exists for the key (it may still fail to make the asset).</summary>
    public bool Contains(string key)
    {
        lock (_gate) return _factories.ContainsKey(key) || _prefixes.Exists(p => key.StartsWith(p.Prefix, StringComparison.Ordinal));
    }

    public bool IsCached(string key)
    {
        lock (_gate) return _cache.ContainsKey(key);
    }

    /// <summary>The asset of <paramref name="key"/> as a <typeparamref name="T"/>, or null (logged once per key).</summary>
    public T? Load<T>(string key) where T : class
    {
        if (TryLoad<T>(key, out var asset)) return asset;
        if (typeof(T) == typeof(Sprite)) return (T)(object)GeneratedSprites.Placeholder(key ?? "");
        return null;
    }

    public bool TryLoad<T>(string key, out T? asset) where T : class
    {
        asset = null;
        if (string.IsNullOrEmpty(key)) return false;
        var obj = LoadObject(key);
        if (obj is null) return false;
        if (obj is T typed)
        {
            asset = typed;
            return true;
        }
        WarnOnce(key, $"Asset \"{key}\" is a {obj.GetType().Name}, not a {typeof(T).Name}");
        return false;
    }

    /// <summary>
    /// Loads on the main thread in a coming frame and hands the result to <paramref name="callback"/>
    /// there (null when the load failed; a placeholder for sprites). Never blocks the caller.
    /// </summary>
    public void LoadAsync<T>(string key, Action<T?> callback) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        GameLoop.Post(() => callback(Load<T>(key)));
    }

    /// <summary>Drops the cached asset of the key; the next load makes it again.</summary>
    public bool Release(string key)
    {
        lock (_gate) return _cache.Remove(key);
    }

    public void ReleaseAll()
    {
        lock (_gate) _cache.Clear();
    }

    private object? LoadObject(string key)
    {
        // One lock over the factory call: each key is made once even when threads race, and a factory
        // may load other keys (the lock is re-entrant).
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var cached))
            {
                if (cached is not EngineObject eo || eo) return cached;
                _cache.Remove(key); // destroyed since it was cached: make it again
            }
            object? made;
            try
            {
                if (_factories.TryGetValue(key, out var factory)) made = factory();
                else
                {
                    made = null;
                    foreach (var (prefix, f) in _prefixes)
                    {
                        if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                        made = f(key);
                        if (made is not null) break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Asset \"{key}\" failed to load");
                return null;
            }
            if (made is null)
            {
                WarnOnce(key, $"Asset not found: \"{key}\"");
                return null;
            }
            _cache[key] = made;
            return made;
        }
    }

    private void WarnOnce(string key, string message)
    {
        bool first;
        lock (_gate) first = _warned.Add(key);
        if (first) Log.Warning(message);
    }
}
