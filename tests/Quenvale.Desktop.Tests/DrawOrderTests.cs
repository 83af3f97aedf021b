using System.Numerics;
using Quenvale.Desktop.Render3D;
using Quenvale.Engine;

namespace Quenvale.Desktop.Tests;

public sealed class DrawOrderTests
{
    /// <summary>
    /// Entries are "name:depth" (movable, an opaque item at that depth) or "name" (fixed: blended or outlined).
    /// </summary>
    [Theory]
    [InlineData("a:3 b:1 c:2", "b c a")]
    [InlineData("a:1 b:1 c:0", "c a b")] // equal depths keep their order
    [InlineData("a:3 b:1 T c:2 d:0", "b a T d c")] // a blended item stays between the same opaque ones
    [InlineData("T a:2 b:1 U", "T b a U")]
    [InlineData("T U", "T U")]
    [InlineData("a:5", "a")]
    [InlineData("", "")]
    public void Opaque_runs_are_drawn_nearest_first_and_fixed_items_keep_their_places(string entries, string expected)
    {
        var list = entries.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split(':'))
            .Select(p => (Name: p[0], Depth: p.Length > 1 ? float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture) : (float?)null))
            .ToList();

        Scene3DPass.SortRuns(list, e => e.Depth, new List<(float, int)>(), new List<(string Name, float? Depth)>());

        Assert.Equal(expected, string.Join(' ', list.Select(e => e.Name)));
    }

    [Fact]
    public void View_depth_grows_away_from_the_camera_and_a_broken_transform_goes_last()
    {
        var eye = new Vector3(0f, 0f, -10f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var perspective = view * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 1f, 0.1f, 100f);
        var orthographic = view * Matrix4x4.CreateOrthographicLeftHanded(10f, 10f, 0.1f, 100f);
        var cube = PrimitiveMesh.Cube();
        MeshDrawItem At(Vector3 p) => new(cube, Matrix4x4.CreateTranslation(p), Color.white, Color.white, false, Color.black, 0f, false, 1f, null);

        foreach (var (viewProjection, isPerspective) in new[] { (perspective, true), (orthographic, false) })
        {
            var near = Scene3DPass.ViewDepth(At(new Vector3(2f, 0f, -5f)), viewProjection, isPerspective);
            var far = Scene3DPass.ViewDepth(At(new Vector3(-2f, 1f, 5f)), viewProjection, isPerspective);
            Assert.True(near < far, $"near {near} far {far}");
            Assert.Equal(float.MaxValue, Scene3DPass.ViewDepth(At(new Vector3(float.NaN, 0f, 0f)), viewProjection, isPerspective));
        }
    }
}
