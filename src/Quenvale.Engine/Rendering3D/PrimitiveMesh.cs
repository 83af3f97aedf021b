using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// Builds the shapes of the room's props procedurally, each about one unit across and centred on the
/// origin. Two-coloured shapes mark their second-colour parts with accents (sand, outline, band).
/// </summary>
public static class PrimitiveMesh
{
    /// <summary>Every shape name <see cref="Build"/> knows, aliases included.</summary>
    public static readonly IReadOnlyList<string> ShapeNames = new[]
    {
        "cube", "sphere", "cylinder", "cone", "capsule", "torus", "donut", "pyramid", "star", "heart",
        "key", "hourglass", "clock", "bolt", "lightning", "ball", "quad",
    };

    private const int Segments = 28;
    private const int SphereRings = 18;
    private const int CapsuleCapSteps = 8;
    private const int TorusMajorSegments = 32;
    private const int TorusMinorSegments = 16;
    private const float TorusMajorRadius = 0.33f;
    private const float TorusMinorRadius = 0.17f;
    private const float CapsuleRadius = 0.3f;

    /// <summary>The shares of the full segment counts the coarser versions of the round shapes are built with.</summary>
    internal static readonly float[] CoarserShares = { 0.72f, 0.5f };

    /// <summary>The mesh of a shape name (lower case), or null for a name it does not know.</summary>
    public static Mesh? Build(string shape) => shape switch
    {
        "cube" => Cube(),
        "sphere" => Sphere(0.5f, 0f, 1f),
        "cylinder" => Cylinder(),
        "cone" => Cone(),
        "capsule" => Capsule(1f),
        "torus" or "donut" => Torus(1f),
        "pyramid" => Pyramid(),
        "star" => Star(),
        "heart" => Heart(),
        "key" => Key(),
        "hourglass" or "clock" => Hourglass(),
        "bolt" or "lightning" => Bolt(),
        "ball" => Sphere(0.5f, 0.11f, 1f),
        "quad" => Quad(),
        _ => null,
    };

    /// <summary>
    /// Coarser versions of a round shape (sphere, ball, capsule, torus), coarsest last, each with how far its surface
    /// strays from the shape's at most (local units); empty for a shape drawn the same at every size.
    /// </summary>
    public static IReadOnlyList<MeshDetail.Level> CoarserVersions(string shape)
    {
        Func<float, Mesh>? build = shape switch
        {
            "sphere" => d => Sphere(0.5f, 0f, d),
            "ball" => d => Sphere(0.5f, 0.11f, d),
            "capsule" => Capsule,
            "torus" or "donut" => Torus,
            _ => null,
        };
        if (build is null) return Array.Empty<MeshDetail.Level>();
        var levels = new MeshDetail.Level[CoarserShares.Length];
        for (var i = 0; i < levels.Length; i++)
            levels[i] = new MeshDetail.Level(build(CoarserShares[i]), Deviation(shape, CoarserShares[i]));
        return levels;
    }

    /// <summary>
    /// How far a round shape built at <paramref name="share"/> of its segments strays from its true surface at most: a
    /// face's middle sags by both of its arcs' sags, around and along.
    /// </summary>
    internal static float Deviation(string shape, float share) => shape switch
    {
        "sphere" or "ball" => Sag(0.5f, Scaled(Segments, share, 8)) + Sag(0.5f, 2 * Scaled(SphereRings, share, 6)),
        "capsule" => Sag(CapsuleRadius, Scaled(Segments, share, 8)) + Sag(CapsuleRadius, 4 * Scaled(CapsuleCapSteps, share, 3)),
        "torus" or "donut" => Sag(TorusMajorRadius + TorusMinorRadius, Scaled(TorusMajorSegments, share, 8)) +
                              Sag(TorusMinorRadius, Scaled(TorusMinorSegments, share, 6)),
        _ => 0f,
    };

    /// <summary>The sag of a circle of <paramref name="radius"/> drawn as a polygon of <paramref name="sides"/> sides.</summary>
    private static float Sag(float radius, int sides) => radius * (1f - MathF.Cos(MathF.PI / sides));

    private static int Scaled(int full, float share, int least) => Math.Max(least, (int)MathF.Round(full * share));

    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.ToMesh("cube");
    }

    /// <summary>A sphere; a band half-height above zero marks the equator with the second colour.</summary>
    public static Mesh Sphere(float radius, float bandHalfHeight) => Sphere(radius, bandHalfHeight, 1f);

    /// <summary>A sphere built with <paramref name="share"/> of the full segment and ring counts.</summary>
    private static Mesh Sphere(float radius, float bandHalfHeight, float share)
    {
        var b = new MeshBuilder();
        var profile = new List<MeshBuilder.ProfilePoint>();
        var rings = Scaled(SphereRings, share, 6);
        var bandAngle = bandHalfHeight > 0f ? MathF.Asin(Math.Clamp(bandHalfHeight / radius, 0f, 1f)) : -1f;
        var angles = new List<float>();
        for (var i = 0; i <= rings; i++) angles.Add(-MathF.PI / 2f + i * MathF.PI / rings);
        if (bandAngle > 0f)
        {
            angles.Add(-bandAngle);
            angles.Add(bandAngle);
            angles.Sort();
        }
        foreach (var a in angles)
        {
            var inBandEdge = bandAngle > 0f && MathF.Abs(MathF.Abs(a) - bandAngle) < 1e-6f;
            var accent = bandAngle > 0f && MathF.Abs(a) < bandAngle - 1e-6f ? 1f : 0f;
            var point = new MeshBuilder.ProfilePoint(radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), accent);
            if (MathF.Abs(a - MathF.PI / 2f) < 1e-6f || MathF.Abs(a + MathF.PI / 2f) < 1e-6f)
                point = point with { Radius = 0f, NormalRadial = 0f };
            if (inBandEdge)
            {
                // The band's edge is a colour seam: the same place twice, outside then inside the band.
                var outside = point with { Accent = 0f };
                var inside = point with { Accent = 1f };
                profile.Add(a < 0 ? outside : inside);
                profile.Add(a < 0 ? inside : outside);
            }
            else profile.Add(point);
        }
        b.AddLathe(profile, Scaled(Segments, share, 8));
        return b.ToMesh(bandHalfHeight > 0f ? "ball" : "sphere");
    }

    public static Mesh Cylinder()
    {
        var b = new MeshBuilder();
        AddCylinder(b, 0.4f, -0.5f, 0.5f);
        return b.ToMesh("cylinder");
    }

    private static void AddCylinder(MeshBuilder b, float r, float y0, float y1) =>
        b.AddLathe(new MeshBuilder.ProfilePoint[]
        {
            new(0, y0, 0, -1), new(r, y0, 0, -1),
            new(r, y0, 1, 0), new(r, y1, 1, 0),
            new(r, y1, 0, 1), new(0, y1, 0, 1),
        }, Segments);

    public static Mesh Cone()
    {
        var b = new MeshBuilder();
        AddCone(b, 0.5f, -0.5f, 0.5f);
        return b.ToMesh("cone");
    }

    /// <summary>A cone standing on its base from <paramref name="yBase"/> to the tip at <paramref name="yTip"/> (either way up).</summary>
    private static void AddCone(MeshBuilder b, float r, float yBase, float yTip)
    {
        var h = yTip - yBase;
        var up = MathF.Sign(h);
        var slant = Vector2.Normalize(new Vector2(MathF.Abs(h), r)); // radial, along the tip's way
        var baseN = new MeshBuilder.ProfilePoint(0, yBase, 0, -up);
        var baseRing = new MeshBuilder.ProfilePoint(r, yBase, 0, -up);
        var sideRing = new MeshBuilder.ProfilePoint(r, yBase, slant.X, slant.Y * up);
        var tip = new MeshBuilder.ProfilePoint(0, yTip, slant.X, slant.Y * up);
        var profile = up > 0 ? new[] { baseN, baseRing, sideRing, tip } : new[] { tip, sideRing, baseRing, baseN };
        b.AddLathe(profile, Segments);
    }

    public static Mesh Capsule() => Capsule(1f);

    private static Mesh Capsule(float share)
    {
        var b = new MeshBuilder();
        const float r = CapsuleRadius;
        const float half = 0.5f - r;
        var profile = new List<MeshBuilder.ProfilePoint>();
        var cap = Scaled(CapsuleCapSteps, share, 3);
        for (var i = 0; i <= cap; i++)
        {
            var a = -MathF.PI / 2f + i * (MathF.PI / 2f) / cap;
            profile.Add(new(i == 0 ? 0 : r * MathF.Cos(a), -half + r * MathF.Sin(a), i == 0 ? 0 : MathF.Cos(a), MathF.Sin(a)));
        }
        for (var i = 0; i <= cap; i++)
        {
            var a = i * (MathF.PI / 2f) / cap;
            profile.Add(new(i == cap ? 0 : r * MathF.Cos(a), half + r * MathF.Sin(a), i == cap ? 0 : MathF.Cos(a), MathF.Sin(a)));
        }
        b.AddLathe(profile, Scaled(Segments, share, 8));
        return b.ToMesh("capsule");
    }

    public static Mesh Torus() => Torus(1f);

    private static Mesh Torus(float share)
    {
        var b = new MeshBuilder();
        b.AddTorus(TorusMajorRadius, TorusMinorRadius, Scaled(TorusMajorSegments, share, 8), Scaled(TorusMinorSegments, share, 6));
        return b.ToMesh("torus");
    }

    public static Mesh Pyramid()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        var apex = new Vector3(0, 0.45f, 0);
        var p0 = new Vector3(-h, -0.45f, -h);
        var p1 = new Vector3(-h, -0.45f, h);
        var p2 = new Vector3(h, -0.45f, h);
        var p3 = new Vector3(h, -0.45f, -h);
        b.AddQuad(p1, p0, p3, p2); // base, facing down
        b.AddFlatTriangle(p0, apex, p3);
        b.AddFlatTriangle(p3, apex, p2);
        b.AddFlatTriangle(p2, apex, p1);
        b.AddFlatTriangle(p1, apex, p0);
        return b.ToMesh("pyramid");
    }

    public static Mesh Star()
    {
        var b = new MeshBuilder();
        var pts = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.5f : 0.22f;
            pts.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) - 0.04f));
        }
        b.AddPrism(pts, 0.32f);
        return b.ToMesh("star");
    }

    public static Mesh Heart()
    {
        var b = new MeshBuilder();
        var pts = new List<Vector2>();
        const int n = 48;
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts.Add(new Vector2(x / 34f, (y + 2.5f) / 34f));
        }
        b.AddPrism(pts, 0.34f);
        return b.ToMesh("heart");
    }

    /// <summary>A key: a ring bow, a shaft and two teeth, lying in the x-y plane.</summary>
    public static Mesh Key()
    {
        var b = new MeshBuilder();
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.3f, 0, 0);
        b.AddTorus(0.15f, 0.06f, 24, 10);
        b.Transform = Matrix4x4.Identity;
        b.AddBox(new Vector3(0.13f, 0, 0), new Vector3(0.6f, 0.09f, 0.09f));
        b.AddBox(new Vector3(0.32f, -0.1f, 0), new Vector3(0.07f, 0.14f, 0.09f));
        b.AddBox(new Vector3(0.4f, -0.08f, 0), new Vector3(0.07f, 0.1f, 0.09f));
        return b.ToMesh("key");
    }

    /// <summary>A sand watch: two discs with two cones tip to tip between them; the cones are the sand (second colour).</summary>
    public static Mesh Hourglass()
    {
        var b = new MeshBuilder();
        AddCylinder(b, 0.36f, -0.5f, -0.42f);
        AddCylinder(b, 0.36f, 0.42f, 0.5f);
        b.Accent = 1f;
        AddCone(b, 0.3f, -0.42f, 0f);
        AddCone(b, 0.3f, 0.42f, 0f);
        b.Accent = 0f;
        // Posts at the rim hold the discs apart.
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3f + 0.5f;
            b.AddBox(new Vector3(0.3f * MathF.Cos(a), 0, 0.3f * MathF.Sin(a)), new Vector3(0.05f, 0.86f, 0.05f));
        }
        return b.ToMesh("hourglass");
    }

    /// <summary>A zig-zag lightning bolt prism; its sides are the outline (second colour).</summary>
    public static Mesh Bolt()
    {
        var b = new MeshBuilder();
        var pts = new Vector2[]
        {
            new(0.12f, 0.5f), new(-0.22f, 0.02f), new(0.0f, 0.02f), new(-0.14f, -0.5f),
            new(0.24f, 0.06f), new(0.02f, 0.06f), new(0.2f, 0.5f),
        };
        b.AddPrism(pts, 0.2f, sideAccent: 1f);
        return b.ToMesh("bolt");
    }

    /// <summary>A flat one-unit square facing −z (towards a camera looking along +z), for particles and cards.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0));
        return b.ToMesh("quad");
    }

    /// <summary>
    /// A flat slab of <paramref name="size"/> (x by y by z, lying in the x-z plane) with corners rounded by
    /// <paramref name="radius"/> seen from above, built at its real size so the corners stay round.
    /// </summary>
    public static Mesh RoundedSlab(Vector3 size, float radius, int cornerSegments = 6)
    {
        var hx = size.X / 2f;
        var hz = size.Z / 2f;
        var r = Math.Clamp(radius, 0f, Math.Min(hx, hz));
        var pts = new List<Vector2>();
        // Counter-clockwise around the outline, a quarter circle at each corner.
        (float X, float Y, float Start)[] corners = [(hx - r, hz - r, 0f), (-hx + r, hz - r, MathF.PI / 2f), (-hx + r, -hz + r, MathF.PI), (hx - r, -hz + r, 1.5f * MathF.PI)];
        foreach (var (cx, cy, start) in corners)
            for (var k = 0; k <= cornerSegments; k++)
            {
                var a = start + k * (MathF.PI / 2f) / cornerSegments;
                pts.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
            }
        // The prism is drawn in x-y and extruded along z: turned so y becomes -z and the extrusion the height.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) };
        b.AddPrism(pts, size.Y);
        return b.ToMesh("rounded slab");
    }
}
