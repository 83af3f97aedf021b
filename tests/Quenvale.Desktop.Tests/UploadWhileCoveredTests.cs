using System.Numerics;
using Quenvale.Desktop.Render3D;
using Quenvale.Engine;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Desktop.Tests;

public sealed class UploadWhileCoveredTests
{
    private static MeshDrawItem At(Mesh mesh, float distance) =>
        new(mesh, Matrix4x4.CreateTranslation(0, 0, distance), Color.white, Color.white, false, Color.black, 0f, false, 1f, null);

    [Fact]
    public void The_shapes_made_ready_under_a_cover_are_those_the_draw_picks_each_once_and_none_already_uploaded()
    {
        var frame = new Scene3DFrame();
        var eye = Vector3.Zero;
        var projection = ClipSpace.Perspective(60f, 540f / 960f, 0.1f, 200f);
        frame.SetView(Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.UnitZ, Vector3.UnitY), projection, eye, Vector3.UnitX, Vector3.UnitY);
        var sphere = MeshFactory.Get("sphere")!;
        var cube = MeshFactory.Get("cube")!;
        frame.Items.Add(At(sphere, 3f));
        frame.Items.Add(At(sphere, 150f));
        frame.Items.Add(At(sphere, 150f));
        frame.Items.Add(At(cube, 5f));

        var picked = frame.Items
            .Select(i => MeshDetail.For(i.Mesh, Scene3DPass.PixelsPerUnit(i.World, i.Mesh.bounds, frame.ViewProjection, frame.Projection, 960)))
            .ToList();
        Assert.Same(sphere, picked[0]);
        Assert.NotSame(sphere, picked[1]); // the far ones are drawn from a coarser version

        var missing = Scene3DPass.MissingShapes(frame, 960, m => ReferenceEquals(m, cube)).ToList();

        Assert.Equal(new[] { picked[0], picked[1] }, missing);
    }
}
