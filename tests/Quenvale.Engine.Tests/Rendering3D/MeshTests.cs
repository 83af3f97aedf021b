using System.Numerics;

namespace Quenvale.Engine.Tests.Rendering3D;

public sealed class MeshTests
{
    public static TheoryData<string> Shapes()
    {
        var data = new TheoryData<string>();
        foreach (var s in PrimitiveMesh.ShapeNames.Where(s => s != "quad")) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_a_closed_outward_wound_mesh_with_unit_normals(string shape)
    {
        var mesh = PrimitiveMesh.Build(shape)!;
        var pos = mesh.positions;
        var idx = mesh.indices;
        Assert.True(mesh.triangleCount > 0);

        // Closed: every edge, welded by position, is used once in each direction.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var volume = 0.0;
        for (var t = 0; t < idx.Count; t += 3)
        {
            Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-9f, $"{shape}: degenerate triangle {t / 3}");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
            // Wound the way its normals point.
            var n = mesh.normals[idx[t]] + mesh.normals[idx[t + 1]] + mesh.normals[idx[t + 2]];
            Assert.True(Vector3.Dot(cross, n) > 0f, $"{shape}: triangle {t / 3} is wound against its normals");
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        foreach (var ((p, q), count) in edges)
        {
            Assert.True(count == 1, $"{shape}: edge {p}->{q} used {count} times");
            Assert.True(edges.ContainsKey((q, p)), $"{shape}: edge {p}->{q} has no partner (the mesh is open)");
        }
        Assert.True(volume > 0.0, $"{shape}: encloses {volume} (inside out)");

        foreach (var n in mesh.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        Assert.All(pos, p => Assert.InRange(p.Length(), 0f, 0.87f)); // about one unit across
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Smoothed_normals_are_equal_at_coincident_vertices(string shape)
    {
        var mesh = MeshFactory.Get(shape)!;
        var smooth = mesh.smoothNormals!;
        Assert.Equal(mesh.vertexCount, smooth.Count);
        foreach (var group in Enumerable.Range(0, mesh.vertexCount).GroupBy(i => mesh.positions[i]))
        {
            var first = smooth[group.First()];
            Assert.All(group, i => Assert.Equal(first, smooth[i]));
        }
    }

    [Fact]
    public void A_cube_corner_averages_its_three_faces()
    {
        var cube = PrimitiveMesh.Cube();
        var i = Enumerable.Range(0, cube.vertexCount).First(k => cube.positions[k] == new Vector3(0.5f, 0.5f, 0.5f));
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.One), cube.smoothNormals![i]) < 1e-5f);
        Assert.Equal(Vector3.UnitY, cube.normals.Where((_, k) => cube.positions[k] == cube.positions[i]).First(n => n == Vector3.UnitY));
    }

    [Fact]
    public void Smoothing_keeps_lone_vertices_and_zeroes_cancelling_groups()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 0) };
        var normals = new[] { new Vector3(0, 0.6f, 0.8f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitY };

        var smooth = MeshUtil.ComputeSmoothNormals(positions, normals);

        Assert.Equal(normals[0], smooth[0]);
        Assert.Equal(normals[1], smooth[1]);
        Assert.Equal(Vector3.Zero, smooth[2]);
        Assert.Equal(Vector3.Zero, smooth[3]);
        var diag = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(diag, smooth[4]) < 1e-6f && smooth[4] == smooth[5]);
    }

    [Fact]
    public void The_factory_shares_one_mesh_per_shape_and_knows_no_made_up_ones()
    {
        Assert.Same(MeshFactory.Get("torus"), MeshFactory.Get("torus"));
        Assert.NotSame(MeshFactory.Get("torus"), MeshFactory.Get("sphere"));
        Assert.Null(MeshFactory.Get("teapot"));
        Assert.Null(MeshFactory.Get(""));
    }

    [Fact]
    public void Two_coloured_shapes_mark_their_second_colour_and_one_coloured_do_not()
    {
        Assert.Null(MeshFactory.Get("cube")!.accents);
        foreach (var shape in new[] { "ball", "hourglass", "bolt" })
        {
            var accents = MeshFactory.Get(shape)!.accents!;
            Assert.Contains(1f, accents);
            Assert.Contains(0f, accents);
        }
    }

    [Fact]
    public void Geometry_that_does_not_fit_together_is_refused()
    {
        var mesh = new Mesh();
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry(p, new Vector3[2], null, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry(p, new Vector3[3], null, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry(p, new Vector3[3], null, new[] { 0, 1 }));
        var v = mesh.Version;
        mesh.SetGeometry(p, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ }, null, new[] { 0, 2, 1 });
        Assert.True(mesh.Version > v);
        Assert.Equal(new MeshBounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), mesh.bounds);
    }
}
