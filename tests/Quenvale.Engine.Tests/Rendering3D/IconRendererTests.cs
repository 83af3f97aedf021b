using System.Numerics;

namespace Quenvale.Engine.Tests.Rendering3D;

public sealed class IconRendererTests : IDisposable
{
    public IconRendererTests()
    {
        GameLoop.Reset(new ManualClock());
        IconRenderer.Backend = null;
    }

    public void Dispose() => IconRenderer.Backend = null;

    private sealed class RecordingBackend : IIconRenderBackend
    {
        public readonly List<IconRequest> Requests = new();
        public void Enqueue(IconRequest request, Action<Sprite> done) => Requests.Add(request);
    }

    [Fact]
    public void Without_a_host_a_request_gets_a_flat_transparent_picture_in_the_objects_colour_next_frame()
    {
        var prop = ModelCatalog.Instantiate("Models/heart?c=#009E73");
        Sprite? got = null;

        IconRenderer.Render(prop, s => got = s);
        Assert.Null(got);
        GameLoop.RunFrames(1, 1f / 60f);

        Assert.NotNull(got);
        Assert.Equal(512, got!.Width);
        Assert.Equal(512, got.Height);
        var pixels = got.ReadPixels();
        Assert.Equal(0, pixels[3]); // corner: transparent
        var centre = (256 * 512 + 256) * 4;
        Assert.Equal(new byte[] { 0x00, 0x9E, 0x73, 255 }, pixels[centre..(centre + 4)]);
    }

    [Fact]
    public void With_a_host_the_request_goes_to_it()
    {
        var backend = new RecordingBackend();
        IconRenderer.Backend = backend;
        var prop = ModelCatalog.Instantiate("Models/cube?c=#009E73");

        IconRenderer.Render(new IconRequest(prop) { size = 5000, padding = 0.1f }, _ => { });

        var request = Assert.Single(backend.Requests);
        Assert.Same(prop, request.target);
        Assert.Equal(2048, request.size);
    }

    [Fact]
    public void The_icon_camera_holds_the_whole_object_centred_with_its_padding()
    {
        var bounds = new MeshBounds(new Vector3(3, 1, -2), new Vector3(2, 1, 0.5f));
        foreach (var dir in new[] { Vector3.UnitZ, Vector3.Normalize(new Vector3(0, -0.45f, 1)), -Vector3.UnitY })
        {
            var view = IconRenderer.Fit(bounds, dir, 0.1f);
            var vp = view.View * view.Projection;
            Assert.True(Vector3.Distance(dir, view.Forward) < 1e-4f);
            var c = ClipSpace.ToNdc(bounds.center, vp);
            Assert.True(MathF.Abs(c.X) < 1e-4f && MathF.Abs(c.Y) < 1e-4f);
            var widest = 0f;
            for (var i = 0; i < 8; i++)
            {
                var corner = bounds.center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.25f : 0.25f);
                var p = ClipSpace.ToNdc(corner, vp);
                Assert.InRange(p.Z, -1f, 1f);
                widest = MathF.Max(widest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            }
            Assert.Equal(1f / 1.1f, widest, 3); // the object fills the picture but for the padding
        }
    }
}
