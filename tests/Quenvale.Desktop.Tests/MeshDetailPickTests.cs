using System.Numerics;
using Quenvale.Desktop.Render3D;
using Quenvale.Engine;

namespace Quenvale.Desktop.Tests;

public sealed class MeshDetailPickTests
{
    private static readonly MeshBounds UnitBox = new(Vector3.Zero, Vector3.One);

    /// <summary>The screen pixels between two world points a camera at the origin looking along +z sees.</summary>
    private static float ScreenDistance(Vector3 a, Vector3 b, Matrix4x4 projection, int height) =>
        (ClipSpace.ToNdc(a, projection) - ClipSpace.ToNdc(b, projection)).Length() * height / 2f;

    [Theory]
    [InlineData(10f, 2f)]
    [InlineData(3f, 0.5f)]
    [InlineData(40f, 1f)]
    public void One_local_unit_measures_what_it_covers_on_screen_at_the_near_side(float distance, float scale)
    {
        var projection = ClipSpace.Perspective(60f, 540f / 960f, 0.1f, 100f);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0, 0, distance);
        var near = new Vector3(0, 0, distance - UnitBox.extents.Length() * scale);

        var ppu = Scene3DPass.PixelsPerUnit(world, UnitBox, projection, projection, 960);

        var expected = ScreenDistance(near, near + new Vector3(0, scale, 0), projection, 960);
        Assert.Equal(expected, ppu, expected * 1e-4f);
    }

    [Fact]
    public void An_orthographic_view_measures_the_same_at_any_depth()
    {
        var projection = ClipSpace.Orthographic(5f, 1f, 0.1f, 100f);
        var close = Scene3DPass.PixelsPerUnit(Matrix4x4.CreateTranslation(0, 0, 2), UnitBox, projection, projection, 500);
        var far = Scene3DPass.PixelsPerUnit(Matrix4x4.CreateTranslation(0, 0, 80), UnitBox, projection, projection, 500);
        Assert.Equal(50f, close, 3);
        Assert.Equal(close, far, 3);
    }

    [Fact]
    public void An_item_reaching_the_eye_keeps_its_full_mesh()
    {
        var projection = ClipSpace.Perspective(60f, 1f, 0.1f, 100f);
        var ppu = Scene3DPass.PixelsPerUnit(Matrix4x4.CreateTranslation(0, 0, 0.3f), UnitBox, projection, projection, 960);
        Assert.True(float.IsPositiveInfinity(ppu));
        var sphere = MeshFactory.Get("sphere")!;
        Assert.Same(sphere, MeshDetail.For(sphere, ppu));
    }
}
