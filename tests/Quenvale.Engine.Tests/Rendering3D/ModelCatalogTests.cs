using System.Numerics;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Physics3D;

namespace Quenvale.Engine.Tests.Rendering3D;

public sealed class ModelCatalogTests
{
    private readonly MemoryLogSink _log = new();

    public ModelCatalogTests()
    {
        GameLoop.Reset(new ManualClock());
        Log.Sink = _log;
    }

    [Theory]
    [InlineData("Models/cube?c=#D55E00", "cube", "#D55E00", null)]
    [InlineData("Models/hourglass?c=#56B4E9&c2=#F5E6C8", "hourglass", "#56B4E9", "#F5E6C8")]
    [InlineData("Models/torus?c=#0072b2&size=3", "torus", "#0072B2", null)]
    [InlineData("Models/ball?c2=#0072B2&c=#FFFFFF", "ball", "#FFFFFF", "#0072B2")]
    public void Addresses_give_their_shape_and_colours(string address, string shape, string main, string? second)
    {
        Assert.True(ModelAddress.TryParse(address, out var parsed, out var error), error);
        Assert.Equal(shape, parsed.Shape);
        Color.TryParseHtml(main, out var c);
        Assert.Equal(c, parsed.Color);
        if (second is null) Assert.Null(parsed.SecondColor);
        else
        {
            Color.TryParseHtml(second, out var c2);
            Assert.Equal(c2, parsed.SecondColor);
        }
    }

    [Theory]
    [InlineData("Models/cube")]                 // no colour
    [InlineData("Models/teapot?c=#D55E00")]     // unknown shape
    [InlineData("Models/Cube?c=#D55E00")]       // shapes are lower case
    [InlineData("Models/cube?c=D55E00")]        // colour without #
    [InlineData("Models/cube?c=#D55E0G")]       // not hex
    [InlineData("Models/cube?c=#D55E00FF")]     // not six digits
    [InlineData("Props/cube?c=#D55E00")]        // not a model address
    [InlineData("")]
    public void A_bad_address_is_logged_and_gives_a_placeholder_cube(string address)
    {
        Assert.False(ModelAddress.TryParse(address, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));

        var go = ModelCatalog.Instantiate(address);

        Assert.Contains(_log.Errors, e => e.Contains("placeholder cube"));
        Assert.Same(MeshFactory.Get("cube"), go.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotNull(go.GetComponent<BoxCollider>());
        Assert.False(go.GetComponent<ModelSource>()!.isValid);
    }

    [Fact]
    public void The_asset_catalog_serves_inactive_templates_and_copies_are_live_objects()
    {
        var catalog = AssetCatalog.CreateDefault();
        var template = catalog.Load<GameObject>("Models/sphere?c=#0072B2")!;

        Assert.NotNull(template);
        Assert.False(template.activeSelf);
        Assert.Same(template, catalog.Load<GameObject>("Models/sphere?c=#0072B2"));
        Assert.Equal(new Color(0f, 0x72 / 255f, 0xB2 / 255f), template.GetComponent<MeshRenderer>()!.sharedMaterial!.color);

        var parent = new GameObject("objects");
        template.transform.localScale = new Vector3(2f);
        template.layer = 8;
        var copy = ModelCatalog.Instantiate(template, parent.transform);

        Assert.True(copy.activeInHierarchy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Same(template.GetComponent<MeshFilter>()!.sharedMesh, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotSame(template.GetComponent<MeshRenderer>()!.sharedMaterial, copy.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(new Vector3(2f), copy.transform.localScale);
        Assert.Equal(8, copy.layer);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Colliders_match_the_shape_and_its_size()
    {
        var cube = ModelCatalog.Instantiate("Models/cube?c=#D55E00").GetComponent<BoxCollider>()!;
        Assert.Equal(Vector3.One, cube.size);
        Assert.Equal(Vector3.Zero, cube.center);

        var sphere = ModelCatalog.Instantiate("Models/sphere?c=#D55E00").GetComponent<SphereCollider>()!;
        Assert.Equal(0.5f, sphere.radius, 4);

        foreach (var shape in new[] { "pyramid", "star", "heart", "cylinder", "capsule", "torus", "key", "hourglass", "bolt" })
        {
            var go = ModelCatalog.Instantiate($"Models/{shape}?c=#D55E00");
            var hull = go.GetComponent<MeshCollider>();
            Assert.True(hull is not null, shape);
            var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Equal(mesh.bounds, MeshBounds.Of(hull!.points));
            Assert.Equal(mesh.positions.Distinct().Count(), hull.points.Count);
            Assert.Null(go.GetComponent<BoxCollider>());
            // Copies of a shape share its corners rather than each working them out again.
            var again = ModelCatalog.Instantiate($"Models/{shape}?c=#0072B2").GetComponent<MeshCollider>()!;
            Assert.Same(hull.points, again.points);
        }
    }

    [Fact]
    public void A_copy_of_an_object_not_made_from_an_address_is_refused()
    {
        Assert.Throws<ArgumentException>(() => ModelCatalog.Instantiate(new GameObject("plain")));
    }
}
