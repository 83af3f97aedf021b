using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// Collects vertices and triangles for procedural meshes. Each part it adds is closed on its own and wound
/// outward ((b − a) × (c − a) points out), so a mesh made of several overlapping parts is still closed.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<float> _accents = new();
    private readonly List<int> _indices = new();

    /// <summary>Second-colour weight given to the vertices added from now on.</summary>
    public float Accent { get; set; }

    /// <summary>Applied to every position (and normal) added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        var p = Vector3.Transform(position, Transform);
        var n = Vector3.TransformNormal(normal, Transform);
        var len = n.Length();
        _positions.Add(p);
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _uvs.Add(uv);
        _accents.Add(Accent);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat quad; corners in order around the face, turning clockwise seen from outside.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0, 1));
        AddVertex(c, n, new Vector2(1, 1));
        AddVertex(d, n, new Vector2(1, 0));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A flat triangle, clockwise seen from outside.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0.5f, 1));
        AddVertex(c, n, new Vector2(1, 0));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>An axis-aligned box with flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -z
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +z
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -x
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +x
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +y
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -y
    }

    /// <summary>One point of a profile turned about the y axis: radius, height, the profile normal (radial, up), an accent.</summary>
    public readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalUp, float Accent = 0f);

    /// <summary>
    /// A surface of revolution about the y axis from a profile running bottom to top. Two neighbouring points
    /// at the same place make a hard edge (their normals differ); a point of radius 0 is a pole. The profile
    /// must start and end on the axis for the surface to be closed.
    /// </summary>
    public void AddLathe(IReadOnlyList<ProfilePoint> profile, int segments)
    {
        segments = Math.Max(3, segments);
        for (var k = 0; k + 1 < profile.Count; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            if (p0.Radius == p1.Radius && p0.Y == p1.Y) continue; // hard edge: no band between
            if (p0.Radius <= 0f && p1.Radius <= 0f) continue;
            var v0 = (float)k / (profile.Count - 1);
            var v1 = (float)(k + 1) / (profile.Count - 1);
            for (var s = 0; s < segments; s++)
            {
                var a0 = s * MathF.Tau / segments;
                // The last segment ends exactly where the first began, so the seam is closed.
                var a1 = (s + 1) % segments * MathF.Tau / segments;
                var am = (s + 0.5f) * MathF.Tau / segments;
                var u0 = (float)s / segments;
                var u1 = (float)(s + 1) / segments;
                // Poles get one vertex per segment, with the normal turned to the segment's middle.
                var b0 = Ring(p0, p0.Radius <= 0f ? am : a0, u0, v0);
                var b1 = p0.Radius <= 0f ? b0 : Ring(p0, a1, u1, v0);
                var t0 = Ring(p1, p1.Radius <= 0f ? am : a0, u0, v1);
                var t1 = p1.Radius <= 0f ? t0 : Ring(p1, a1, u1, v1);
                // Going round +angle from +x towards +z, clockwise seen from outside is bottom, top, next.
                if (p0.Radius <= 0f) AddTriangle(b0, t0, t1);
                else if (p1.Radius <= 0f) AddTriangle(b0, t0, b1);
                else
                {
                    AddTriangle(b0, t0, t1);
                    AddTriangle(b0, t1, b1);
                }
            }
        }
    }

    private int Ring(ProfilePoint p, float angle, float u, float v)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var previous = Accent;
        Accent = Math.Max(previous, p.Accent); // a part drawn in the second colour stays so
        var i = AddVertex(new Vector3(p.Radius * c, p.Y, p.Radius * s),
            new Vector3(p.NormalRadial * c, p.NormalUp, p.NormalRadial * s), new Vector2(u, v));
        Accent = previous;
        return i;
    }

    /// <summary>
    /// A prism: a simple polygon in the x-y plane (any winding) extruded along z from −depth/2 to +depth/2,
    /// with flat caps and flat sides; <paramref name="sideAccent"/> colours the sides.
    /// </summary>
    public void AddPrism(IReadOnlyList<Vector2> polygon, float depth, float? sideAccent = null)
    {
        var pts = polygon.ToList();
        if (SignedArea(pts) < 0f) pts.Reverse(); // counter-clockwise in x-y from here on
        var tris = Triangulate(pts);
        var hz = depth / 2f;
        var n = pts.Count;

        var back = new int[n];
        var front = new int[n];
        for (var i = 0; i < n; i++)
        {
            back[i] = AddVertex(new Vector3(pts[i], -hz), -Vector3.UnitZ, pts[i] + new Vector2(0.5f));
        }
        for (var i = 0; i < n; i++)
        {
            front[i] = AddVertex(new Vector3(pts[i], hz), Vector3.UnitZ, pts[i] + new Vector2(0.5f));
        }
        foreach (var (a, b, c) in tris)
        {
            // Counter-clockwise in x-y has (b − a) × (c − a) along +z: keep it for the +z cap, flip for −z.
            AddTriangle(front[a], front[b], front[c]);
            AddTriangle(back[a], back[c], back[b]);
        }
        var previous = Accent;
        if (sideAccent is { } sa) Accent = sa;
        for (var i = 0; i < n; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % n];
            if (p == q) continue;
            AddQuad(new Vector3(p, -hz), new Vector3(q, -hz), new Vector3(q, hz), new Vector3(p, hz));
        }
        Accent = previous;
    }

    /// <summary>A ring (torus) about the y axis.</summary>
    public void AddTorus(float majorRadius, float minorRadius, int majorSegments, int minorSegments)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var start = VertexCount;
        for (var i = 0; i <= majorSegments; i++)
        {
            var u = i * MathF.Tau / majorSegments;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= minorSegments; j++)
            {
                var v = j * MathF.Tau / minorSegments;
                var normal = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                // The seams repeat the first row and column at exactly the same place.
                var ii = i == majorSegments ? 0 : i;
                var jj = j == minorSegments ? 0 : j;
                var uu = ii * MathF.Tau / majorSegments;
                var vv = jj * MathF.Tau / minorSegments;
                var d = new Vector3(MathF.Cos(uu), 0, MathF.Sin(uu));
                var pos = d * (majorRadius + minorRadius * MathF.Cos(vv)) + Vector3.UnitY * (minorRadius * MathF.Sin(vv));
                AddVertex(pos, normal, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        var row = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
        for (var j = 0; j < minorSegments; j++)
        {
            var a = start + i * row + j;
            var b = start + (i + 1) * row + j;
            var c = start + (i + 1) * row + j + 1;
            var d = start + i * row + j + 1;
            AddTriangle(a, d, c);
            AddTriangle(a, c, b);
        }
    }

    /// <summary>The mesh of everything added, with its smoothed normals computed.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        var accents = _accents.Any(a => a != 0f) ? _accents.ToArray() : null;
        mesh.SetGeometry(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), accents);
        mesh.RecalculateSmoothNormals();
        return mesh;
    }

    private static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        var a = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    private static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, pts.Count).ToList();
        var guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: give up on the rest rather than loop
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
