using System.Numerics;

namespace Quenvale.Engine.Tests.Rendering3D;

public sealed class MeshDetailTests
{
    /// <summary>How far a point lies from the true surface of a round shape.</summary>
    private static float OffSurface(string shape, Vector3 p)
    {
        switch (shape)
        {
            case "sphere" or "ball":
                return MathF.Abs(p.Length() - 0.5f);
            case "capsule":
                // A cylinder of radius 0.3 between y = ±0.2, capped by half spheres.
                var axis = new Vector3(0, Math.Clamp(p.Y, -0.2f, 0.2f), 0);
                return MathF.Abs((p - axis).Length() - 0.3f);
            case "torus":
                var ring = Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * 0.33f;
                return MathF.Abs((p - ring).Length() - 0.17f);
            default:
                throw new ArgumentOutOfRangeException(nameof(shape));
        }
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("ball")]
    [InlineData("capsule")]
    [InlineData("torus")]
    public void Every_coarser_version_stays_within_its_stated_deviation_and_has_fewer_triangles(string shape)
    {
        var full = PrimitiveMesh.Build(shape)!;
        var levels = PrimitiveMesh.CoarserVersions(shape);
        Assert.Equal(2, levels.Count);
        var previous = full.triangleCount;
        foreach (var (mesh, deviation) in levels)
        {
            Assert.True(mesh.triangleCount < previous, $"{shape}: {mesh.triangleCount} triangles, not fewer than {previous}");
            previous = mesh.triangleCount;
            var worst = 0f;
            var p = mesh.positions;
            var ix = mesh.indices;
            for (var t = 0; t < mesh.triangleCount; t++)
            {
                var a = p[ix[t * 3]];
                var b = p[ix[t * 3 + 1]];
                var c = p[ix[t * 3 + 2]];
                // A face strays most inside it: its middle and the middles of its sides.
                foreach (var q in new[] { (a + b + c) / 3f, (a + b) / 2f, (b + c) / 2f, (c + a) / 2f })
                    worst = MathF.Max(worst, OffSurface(shape, q));
            }
            Assert.True(worst <= deviation * 1.01f, $"{shape}: strays {worst}, states {deviation}");
            Assert.True(worst >= deviation * 0.5f, $"{shape}: states {deviation}, far more than the {worst} it strays");
        }
    }

    [Fact]
    public void Only_round_shapes_have_coarser_versions() =>
        Assert.All(new[] { "cube", "pyramid", "star", "heart", "cylinder", "cone", "key", "hourglass", "bolt", "quad" },
            s => Assert.Empty(PrimitiveMesh.CoarserVersions(s)));

    [Theory]
    [InlineData(10_000f, 0)] // large on screen: the full mesh
    [InlineData(40f, 1)]
    [InlineData(10f, 2)] // small: the coarsest
    [InlineData(0f, 0)] // unknown sizes keep the full mesh
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void The_coarsest_version_within_half_a_pixel_is_drawn(float pixelsPerUnit, int level)
    {
        var full = MeshFactory.Get("sphere")!;
        var levels = PrimitiveMesh.CoarserVersions("sphere");
        var drawn = MeshDetail.For(full, pixelsPerUnit);
        Assert.Equal(level == 0 ? full.triangleCount : levels[level - 1].Mesh.triangleCount, drawn.triangleCount);
        if (level > 0) Assert.True(levels[level - 1].Deviation * pixelsPerUnit <= MeshDetail.MaxErrorPixels);
    }

    [Fact]
    public void A_mesh_without_versions_is_drawn_as_it_is()
    {
        var cube = MeshFactory.Get("cube")!;
        Assert.Same(cube, MeshDetail.For(cube, 1f));
        var own = PrimitiveMesh.Build("sphere")!; // not the factory's: nothing registered
        Assert.Same(own, MeshDetail.For(own, 1f));
    }
}
