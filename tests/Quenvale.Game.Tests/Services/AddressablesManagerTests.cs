/*
 * Tests AddressablesManager, which loads sprites, materials and other assets by name through
 * AssetCatalog. The catalog has to be initialised first; until then loads give nothing. Afterwards
 * a load is answered from the manager's own cache of sprites, at once from the catalog, or in a
 * coming frame when an image is the target. The catalog, StartCatalog and the event hook are
 * static, so the constructor sets up a fresh catalog and Dispose puts all three back.
 */
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Services;

public sealed class AddressablesManagerTests : FoundationFixture
{
    /// <summary>
    /// Read before any test replaces it, so Dispose can restore it.
    /// </summary>
    private readonly Action<AssetCatalog, Action> _previousStart = AddressablesManager.StartCatalog;
    private readonly List<(string Name, int? Duration)> _events = new();
    private int _made;

    public AddressablesManagerTests()
    {
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        // The factory counts its runs, which lets a test tell a cached sprite from one made again.
        AssetCatalog.Main.Register("Sprites/test/counted", () =>
        {
            _made++;
            return GeneratedSprites.Get("gen:circle?s=16&c=#FF0000");
        });
        FoundationEvents.AddEventLog = (name, duration) => _events.Add((name, duration));
    }

    public override void Dispose()
    {
        AddressablesManager.StartCatalog = _previousStart;
        FoundationEvents.Reset();
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        base.Dispose();
    }

    /// <summary>
    /// Initialisation needs a frame to finish, so a test that calls this starts with a manager that
    /// can load. The cast picks between the overloads of Initialize, which a bare null would leave
    /// ambiguous.
    /// </summary>
    private static AddressablesManager Ready()
    {
        var manager = AddressablesManager.Create();
        manager.Initialize((Action?)null);
        GameLoop.RunFrames(1);
        Assert.True(manager.mIsInitialized);
        return manager;
    }

    [Fact]
    public void Loads_before_the_catalog_is_ready_return_nothing_and_never_call_back()
    {
        AddressablesManager.Create();
        var image = GameObject.CreateUI("Image").AddComponent<Image>();
        var calls = 0;
        Assert.Null(AddressablesManager.LoadSprite("Sprites/test/counted"));
        Assert.Null(AddressablesManager.LoadSprite("Sprites/test/counted", _ => calls++));
        Assert.Null(AddressablesManager.LoadSprite(image, "Sprites/test/counted"));
        Assert.Null(AddressablesManager.LoadAsset<Sprite>("Sprites/test/counted", _ => calls++));
        // Three frames give a late callback the chance to show itself before the counts are
        // checked.
        GameLoop.RunFrames(3);
        Assert.Equal(0, calls);
        Assert.Equal(0, _made);
        Assert.Null(image.sprite);
    }

    [Fact]
    public void Initialising_reports_start_and_end_and_the_callback_runs_on_the_main_thread_once_ready()
    {
        var manager = AddressablesManager.Create();
        // Nullable, so that a callback that never ran stays distinct from one that reported false.
        bool? result = null;
        var onMain = false;
        manager.Initialize(ok => { result = ok; onMain = GameLoop.IsMainThread; });
        GameLoop.RunFrames(1);
        Assert.True(result);
        Assert.True(onMain);
        Assert.Equal(new[] { "AddressableStart", "AddressableEnd" }, _events.Select(e => e.Name));
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("Addressable Initialized..."));
    }

    [Fact]
    public void A_start_that_throws_falls_back_to_the_built_in_catalog()
    {
        var attempts = 0;
        AddressablesManager.StartCatalog = (catalog, done) =>
        {
            // The first call throws and leaves attempts at 1; the second passes on to the catalog,
            // making 2.
            if (attempts++ == 0) throw new InvalidOperationException("remote catalog unreachable");
            catalog.Initialize(done);
        };
        var manager = AddressablesManager.Create();
        bool? result = null;
        manager.Initialize(ok => result = ok);
        GameLoop.RunFrames(1);
        Assert.Equal(2, attempts);
        Assert.True(result);
        Assert.True(manager.mIsInitialized);
        Assert.Contains(LogSink.Errors, e => e.Contains("InitializeError: remote catalog unreachable"));
        // A sprite from the built-in catalog shows that the manager really works after the
        // fallback, not just that it reports ready.
        Assert.NotNull(AddressablesManager.LoadSprite("Sprites/star"));
    }

    [Fact]
    public void A_start_that_fails_even_from_the_built_in_catalog_is_reported_as_failed_not_ready()
    {
        AddressablesManager.StartCatalog = (_, _) => throw new IOException("no catalog");
        var manager = AddressablesManager.Create();
        bool? result = null;
        manager.Initialize(ok => result = ok);
        // No frame is run: when both starts throw, the failure is reported before Initialize
        // returns.
        Assert.False(result);
        Assert.False(manager.mIsInitialized);
        Assert.True(manager.mInitializeFailed);
        Assert.Contains("AddressableEnd", _events.Select(e => e.Name));   // start-up goes on
        Assert.Null(AddressablesManager.LoadSprite("Sprites/star"));
    }

    [Fact]
    public void A_sprite_loads_at_once_on_the_main_thread_and_later_requests_come_from_the_cache()
    {
        Ready();
        var first = AddressablesManager.LoadSprite("Sprites/test/counted");
        Assert.NotNull(first);
        Assert.Equal(1, _made);

        // Even after the catalog let go of its copy, the manager keeps serving the one it loaded.
        AssetCatalog.Main.Release("Sprites/test/counted");
        Sprite? viaCallback = null;
        // Null here does not mean failure. The sprite was cached, so the callback has already run
        // and there is no operation to hand back; the image overload below behaves alike.
        Assert.Null(AddressablesManager.LoadSprite("Sprites/test/counted", s => viaCallback = s));
        Assert.Same(first, viaCallback);
        var image = GameObject.CreateUI("Image").AddComponent<Image>();
        Assert.Null(AddressablesManager.LoadSprite(image, "Sprites/test/counted"));
        Assert.Same(first, image.sprite);
        Assert.Same(first, AddressablesManager.LoadSprite("Sprites/test/counted"));
        // Five requests by now, one making: the cache served the rest even after the release.
        Assert.Equal(1, _made);
        Assert.Null(AddressablesManager.LoadSprite(""));
    }

    [Fact]
    public void An_image_load_arrives_in_a_coming_frame_and_skips_an_image_destroyed_meanwhile()
    {
        Ready();
        var image = GameObject.CreateUI("Image").AddComponent<Image>();
        var gone = GameObject.CreateUI("Gone").AddComponent<Image>();
        var op = AddressablesManager.LoadSprite(image, "Sprites/test/counted");
        var op2 = AddressablesManager.LoadSprite(gone, "Sprites/heart");
        // Destroyed between request and arrival. The operation must still finish, as checked
        // below, without touching the image.
        EngineObject.Destroy(gone.gameObject);
        Assert.NotNull(op);
        Assert.False(op!.IsDone);
        Assert.Null(image.sprite);
        GameLoop.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(image.sprite);
        Assert.True(op2!.IsDone);
        // A load aimed at an image also fills the cache, so later requests for that name need no
        // new load.
        Assert.True(AddressablesManager.sLoadedSprites.ContainsKey("Sprites/test/counted"));
    }

    [Fact]
    public void A_failed_typed_load_hands_null_to_its_callback()
    {
        Ready();
        var called = false;
        // The starting text makes a null handed to the callback distinct from a callback that set
        // nothing.
        string? result = "not yet";
        AddressablesManager.LoadAsset<string>("Nothing/here", r => { called = true; result = r; });
        GameLoop.RunFrames(1);
        Assert.True(called);
        Assert.Null(result);
    }

    [Fact]
    public void A_text_material_sets_the_border_and_an_unknown_one_leaves_the_text_as_it_was()
    {
        Ready();
        var text = GameObject.CreateUI("Text").AddComponent<Text>();
        AddressablesManager.LoadMaterial(text, FontMaterialCatalog.Reference("Red"));
        // The expected colour is taken from the catalog's own entry, so a change to the shade does
        // not break the test.
        var red = FontMaterialCatalog.Materials.Single(m => m.Name == "Red").Outline;
        Assert.Equal(red, text.outlineColor);
        Assert.True(text.outlineWidth > 0f);

        // Run after Red was applied, so an unknown name or a null reference that reset the border
        // would show.
        AddressablesManager.LoadMaterial(text, new MaterialReference("Materials/NoSuchColour"));
        AddressablesManager.LoadMaterial(text, null);
        Assert.Equal(red, text.outlineColor);
    }

    /// <summary>
    /// Only the web address is rewritten; a Windows path needs its backslashes and comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(@"https://cdn.example\bundles\a.bundle", "https://cdn.example/bundles/a.bundle")]
    [InlineData(@"C:\game\bundles\a.bundle", @"C:\game\bundles\a.bundle")]
    public void Web_bundle_ids_get_forward_slashes(string id, string expected) =>
        Assert.Equal(expected, AddressablesManager.TransformInternalId(id));
}
