using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Assets;

/// <summary>
/// The game's gateway to the asset catalog: starts it, loads sprites, text materials and other assets by key and
/// keeps sprites and materials cached for the run. While it exists but is not ready, loads do nothing.
/// </summary>
public sealed class AddressablesManager : Behaviour
{
    public const string MaterialsPrefix = "Materials/";

    private static readonly Dictionary<string, Sprite> LoadedSprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TextMaterial> LoadedMaterials = new(StringComparer.Ordinal);

    private Action<bool>? mInitializedAction;

    public static AddressablesManager? sInstance { get; private set; }

    /// <summary>Starts the catalog; replaceable so a failing start can be tried.</summary>
    public static Action<AssetCatalog, Action> StartCatalog { get; set; } = (catalog, done) => catalog.Initialize(done);

    public bool mIsInitialized { get; private set; }

    /// <summary>The catalog could not be started, even from the local copy.</summary>
    public bool mInitializeFailed { get; private set; }

    public int startTime { get; private set; }

    public static IReadOnlyDictionary<string, Sprite> sLoadedSprites => LoadedSprites;

    static AddressablesManager()
    {
        GameLoop.Resetting += () =>
        {
            sInstance = null;
            lock (LoadedSprites) LoadedSprites.Clear();
            lock (LoadedMaterials) LoadedMaterials.Clear();
        };
    }

    public static AddressablesManager? GetInstance() => sInstance is { } m && m ? m : null;

    public static AddressablesManager Create()
    {
        if (GetInstance() is { } existing) return existing;
        return new GameObject("AddressablesManager").AddComponent<AddressablesManager>();
    }

    protected override void Awake()
    {
        if (GetInstance() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
        FontMaterialCatalog.RegisterAll(AssetCatalog.Main);
        GamePictures.Register(AssetCatalog.Main);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    /// <summary>True when loads may run: no manager at all, or a ready one.</summary>
    private static bool CanLoad => GetInstance() is not { } m || m.mIsInitialized;

    public void Initialize(Action? onInitialized) => Initialize(onInitialized is null ? null : _ => onInitialized());

    /// <summary>Starts the catalog; <paramref name="onInitialized"/> gets whether it is ready (a failure is logged, not reported as ready).</summary>
    public void Initialize(Action<bool>? onInitialized)
    {
        startTime = DateUtils.GetEpocNowTimeInSeconds();
        FoundationEvents.AddEventLog("AddressableStart", null);
        L.E("Addressable Initializing...");
        mInitializedAction = onInitialized;
        try
        {
            StartCatalog(AssetCatalog.Main, () => OnInitialized(true));
        }
        catch (Exception e)
        {
            L.E("InitializeError: " + e.Message, true);
            try
            {
                // Fall back to the catalog built into the game.
                AssetCatalog.Main = AssetCatalog.CreateDefault();
                FontMaterialCatalog.RegisterAll(AssetCatalog.Main);
                GamePictures.Register(AssetCatalog.Main);
                StartCatalog(AssetCatalog.Main, () => OnInitialized(true));
            }
            catch (Exception again)
            {
                L.E("InitializeError: " + again.Message, true);
                OnInitialized(false);
            }
        }
    }

    private void OnInitialized(bool ok)
    {
        FoundationEvents.AddEventLog("AddressableEnd", DateUtils.GetEpocNowTimeInSeconds() - startTime);
        if (ok)
        {
            L.E("Addressable Initialized...");
            L.E("Addressable Download Dependencies...");
        }
        else
        {
            L.E("Addressable Initialize failed: the asset catalog is not available", true);
        }
        mIsInitialized = ok;
        mInitializeFailed = !ok;
        var action = mInitializedAction;
        mInitializedAction = null;
        action?.Invoke(ok);
    }

    // ---- sprites ----

    /// <summary>Puts the sprite of <paramref name="key"/> into <paramref name="image"/>; null when served from the cache or not loaded.</summary>
    public static AssetLoad<Sprite>? LoadSprite(Image? image, string? key)
    {
        if (!CanLoad || image is null || string.IsNullOrEmpty(key)) return null;
        if (TryCached(key, out var cached))
        {
            image.sprite = cached;
            return null;
        }
        return LoadAsset<Sprite>(key, s =>
        {
            if (s is null) return;
            Cache(key, s);
            if (image) image.sprite = s;
        });
    }

    public static AssetLoad<Sprite>? LoadSprite(string? key, Action<Sprite?> completion)
    {
        if (!CanLoad || string.IsNullOrEmpty(key)) return null;
        if (TryCached(key, out var cached))
        {
            completion(cached);
            return null;
        }
        return LoadAsset<Sprite>(key, s =>
        {
            if (s is not null) Cache(key, s);
            completion(s);
        });
    }

    /// <summary>The sprite of <paramref name="key"/>, read at once from the local catalog (never waits on a frame).</summary>
    public static Sprite? LoadSprite(string? key)
    {
        if (!CanLoad || string.IsNullOrEmpty(key)) return null;
        if (TryCached(key, out var cached)) return cached;
        var sprite = AssetCatalog.Main.Load<Sprite>(key);
        if (sprite is not null) Cache(key, sprite);
        return sprite;
    }

    /// <summary>Loads any asset by key in a coming frame and hands it to <paramref name="onLoad"/> (null when it failed).</summary>
    public static AssetLoad<T>? LoadAsset<T>(string key, Action<T?> onLoad) where T : class
    {
        if (!CanLoad) return null;
        var op = new AssetLoad<T>();
        AssetCatalog.Main.LoadAsync<T>(key, result =>
        {
            op.Complete(result);
            onLoad(result);
        });
        return op;
    }

    // ---- text materials ----

    /// <summary>Sets the text's border look from a material reference (cached by its GUID).</summary>
    public static void LoadMaterial(Text? text, MaterialReference? reference)
    {
        if (reference is null || !CanLoad) return;
        var guid = reference.AssetGUID;
        lock (LoadedMaterials)
        {
            if (LoadedMaterials.TryGetValue(guid, out var m))
            {
                if (text is not null && text) Apply(text, m);
                return;
            }
        }
        var material = AssetCatalog.Main.Load<TextMaterial>(guid);
        if (material is null) return;
        lock (LoadedMaterials) LoadedMaterials.TryAdd(guid, material);
        if (text is not null && text) Apply(text, material);
    }

    private static void Apply(Text text, TextMaterial m)
    {
        text.outlineColor = m.OutlineColor;
        text.outlineWidth = m.OutlineWidth;
    }

    /// <summary>A bundle address with backslashes turned into slashes for web locations; others unchanged.</summary>
    public static string TransformInternalId(string internalId) =>
        internalId.StartsWith("http", StringComparison.Ordinal) ? internalId.Replace('\\', '/') : internalId;

    public void SetInternalIdTransform() { }

    private static bool TryCached(string key, out Sprite sprite)
    {
        lock (LoadedSprites) return LoadedSprites.TryGetValue(key, out sprite!);
    }

    private static void Cache(string key, Sprite sprite)
    {
        lock (LoadedSprites) LoadedSprites.TryAdd(key, sprite);
    }
}
