using Quenvale.Engine.Assets;
using Quenvale.Engine.Audio;

namespace Quenvale.Engine.Tests.Services;

public sealed class AssetCatalogTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public AssetCatalogTests()
    {
        GameLoop.Reset(new ManualClock());
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    private sealed class Thing
    {
    }

    [Fact]
    public void A_key_is_made_once_and_served_from_the_cache_until_released()
    {
        var catalog = new AssetCatalog();
        var made = 0;
        catalog.Register("Popups/Shop", () => { made++; return new Thing(); });

        var first = catalog.Load<Thing>("Popups/Shop");
        Assert.Same(first, catalog.Load<Thing>("Popups/Shop"));
        Assert.Equal(1, made);

        Assert.True(catalog.Release("Popups/Shop"));
        Assert.NotSame(first, catalog.Load<Thing>("Popups/Shop"));
        Assert.Equal(2, made);
    }

    [Fact]
    public void Racing_threads_make_a_key_once()
    {
        var catalog = new AssetCatalog();
        var made = 0;
        catalog.Register("k", () => { Interlocked.Increment(ref made); Thread.Sleep(5); return new Thing(); });
        var results = new Thing?[16];
        Parallel.For(0, results.Length, i => results[i] = catalog.Load<Thing>("k"));
        Assert.Equal(1, made);
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void Exact_keys_win_over_prefixes_and_longer_prefixes_over_shorter()
    {
        var catalog = new AssetCatalog();
        catalog.RegisterPrefix("Models/", k => "short:" + k);
        catalog.RegisterPrefix("Models/Fruit/", k => k.EndsWith("none") ? null : "long:" + k);
        catalog.Register("Models/Fruit/apple", () => "exact");

        Assert.Equal("exact", catalog.Load<string>("Models/Fruit/apple"));
        Assert.Equal("long:Models/Fruit/pear", catalog.Load<string>("Models/Fruit/pear"));
        Assert.Equal("short:Models/Box", catalog.Load<string>("Models/Box"));
        // A prefix factory that cannot make the key passes it on to shorter prefixes.
        Assert.Equal("short:Models/Fruit/none", catalog.Load<string>("Models/Fruit/none"));
    }

    [Fact]
    public void Failed_loads_return_null_log_once_and_are_not_cached()
    {
        var catalog = new AssetCatalog();
        var fail = true;
        catalog.Register("flaky", () => fail ? throw new IOException("disk") : new Thing());
        catalog.Register("thing", () => new Thing());

        Assert.Null(catalog.Load<Thing>("missing"));
        Assert.Null(catalog.Load<Thing>("missing"));
        Assert.Single(_log.Lines, l => l.Message.Contains("\"missing\""));

        Assert.False(catalog.TryLoad<Thing>("flaky", out _));
        Assert.Contains(_log.Errors, e => e.Contains("flaky") && e.Contains("disk"));
        fail = false;
        Assert.NotNull(catalog.Load<Thing>("flaky"));

        Assert.Null(catalog.Load<string>("thing")); // wrong type
        Assert.Null(catalog.Load<Thing>(""));
    }

    [Fact]
    public void Sprite_loads_never_return_null()
    {
        var catalog = AssetCatalog.CreateDefault();
        var unknown = catalog.Load<Sprite>("Sprites/NoSuchThing");
        Assert.NotNull(unknown);
        Assert.Equal("?", unknown!.Glyph);
        Assert.NotNull(catalog.Load<Sprite>("completely/unregistered"));
        Assert.Same(GeneratedSprites.Get("gen:heart?c=#FF4D6D"), catalog.Load<Sprite>("Sprites/heart"));
        // Only sprites get a placeholder: other types fail honestly.
        Assert.Null(catalog.Load<object>("Popups/Unknown"));
    }

    [Fact]
    public void A_destroyed_cached_object_is_made_again()
    {
        var catalog = new AssetCatalog();
        catalog.Register("Prefabs/Tile", () => new GameObject("Tile"));
        var first = catalog.Load<GameObject>("Prefabs/Tile")!;
        EngineObject.DestroyImmediate(first);
        var second = catalog.Load<GameObject>("Prefabs/Tile");
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void LoadAsync_from_a_worker_completes_on_the_main_thread_in_a_later_frame()
    {
        var catalog = new AssetCatalog();
        catalog.Register("k", () => new Thing());
        Thing? got = null;
        var onMain = false;
        var calls = 0;
        var worker = new Thread(() => catalog.LoadAsync<Thing>("k", t => { got = t; onMain = GameLoop.IsMainThread; calls++; }));
        worker.Start();
        worker.Join();
        Assert.Equal(0, calls);
        GameLoop.RunFrames(1);
        Assert.Equal(1, calls);
        Assert.True(onMain);
        Assert.NotNull(got);

        string? missing = "unset";
        catalog.LoadAsync<string>("missing", s => missing = s);
        GameLoop.RunFrames(1);
        Assert.Null(missing);
    }

    [Fact]
    public void Initialize_completes_on_the_next_frame()
    {
        var catalog = new AssetCatalog();
        var done = false;
        catalog.Initialize(() => done = true);
        Assert.True(catalog.IsInitialized);
        Assert.False(done);
        GameLoop.RunFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void The_default_catalog_serves_synthesised_sounds()
    {
        var catalog = AssetCatalog.CreateDefault();
        var click = catalog.Load<AudioClip>("Sounds/buttonClick");
        Assert.NotNull(click);
        Assert.Same(click, catalog.Load<AudioClip>("Sounds/buttonClick"));
        Assert.NotNull(catalog.Load<AudioClip>("synth:chime"));
        Assert.Null(catalog.Load<AudioClip>("synth:nonsense"));
    }
}
