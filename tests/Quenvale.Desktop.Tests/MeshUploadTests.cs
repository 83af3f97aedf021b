using System.Numerics;
using Quenvale.Desktop.Render3D;
using Quenvale.Engine;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Desktop.Tests;

public sealed class MeshUploadTests
{
    public static TheoryData<string> Shapes => new() { "sphere", "ball", "capsule", "torus", "cube", "heart", "key" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sharing_corners_keeps_every_triangle_corner_as_it_was(string shape)
    {
        var mesh = PrimitiveMesh.Build(shape)!;
        mesh.SetSmoothNormals(MeshUtil.ComputeSmoothNormals(mesh.positions, mesh.normals));
        var (remap, unique) = MeshUploads.Weld(mesh);

        Assert.Equal(mesh.vertexCount, remap.Length);
        Assert.True(unique.Length <= mesh.vertexCount);
        for (var i = 0; i < mesh.vertexCount; i++)
        {
            var v = unique[remap[i]];
            Assert.Equal(mesh.positions[i], v.Position);
            Assert.Equal(mesh.normals[i], v.Normal);
            Assert.Equal(mesh.uvs[i], v.Uv);
            Assert.Equal(mesh.smoothNormals![i], v.Smooth);
            Assert.Equal(mesh.accents is { } a && a[i] >= 0.5f ? 180 : 255, v.Grey);
        }
        Assert.Equal(unique.Length, unique.Distinct().Count());
    }

    [Fact]
    public void A_smooth_sphere_is_uploaded_with_far_fewer_corners_than_it_is_built_with()
    {
        var sphere = PrimitiveMesh.Build("sphere")!;
        var (_, unique) = MeshUploads.Weld(sphere);
        Assert.True(unique.Length * 3 < sphere.vertexCount, $"{unique.Length} of {sphere.vertexCount}");
    }

    [Fact]
    public void The_normal_matrix_turns_normals_as_the_shader_did_and_survives_a_flattened_object()
    {
        var world = Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, -1, 2);
        var n = new Vector3(0.3f, 0.8f, -0.5f);
        // What the shader worked out per vertex: transpose(inverse(mat3(model))) * n, in row-vector form.
        Matrix4x4.Invert(world, out var inverse);
        var expected = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse)));
        var sent = RoomShader.NormalMatrix(world); // handed over transposed, as the world matrix is
        var got = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(sent)));
        Assert.True(Vector3.Distance(expected, got) < 1e-5f, $"{expected} vs {got}");

        var flat = Matrix4x4.CreateScale(0f);
        Assert.Equal(Matrix4x4.Transpose(flat), RoomShader.NormalMatrix(flat));
    }

    [Theory]
    [InlineData(1f, 1f, false, 0.5f, true)]
    [InlineData(1f, 1f, true, 1f, true)]
    [InlineData(0.5f, 1f, false, 1f, false)]
    [InlineData(1f, 0.9f, false, 1f, false)]
    [InlineData(1f, 1f, true, 0.5f, false)]
    public void Only_items_drawn_wholly_opaque_skip_blending(float colorAlpha, float secondAlpha, bool outline, float outlineAlpha, bool opaque)
    {
        var item = new MeshDrawItem(PrimitiveMesh.Cube(), Matrix4x4.Identity, new Color(1, 0, 0, colorAlpha), new Color(0, 1, 0, secondAlpha),
            outline, new Color(0, 0, 0, outlineAlpha), 0.02f, false, 1f, null);
        Assert.Equal(opaque, Scene3DPass.IsOpaque(item));
    }
}
