using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// Renders objects into square transparent sprites (goal icons) through the host's
/// <see cref="Backend"/>. Without one (headless runs, tests) each request gets a flat picture in the
/// object's colour on the next frame, so callers never wait forever.
/// </summary>
public static class IconRenderer
{
    public static IIconRenderBackend? Backend { get; set; }

    /// <summary>Renders <paramref name="target"/> into a <paramref name="size"/>² sprite; <paramref name="done"/> runs on the main thread.</summary>
    public static void Render(GameObject target, Action<Sprite> done, int size = 512) =>
        Render(new IconRequest(target) { size = size, key = "icon:" + target.name }, done);

    public static void Render(IconRequest request, Action<Sprite> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        var backend = Backend;
        if (backend is not null)
        {
            backend.Enqueue(request, done);
            return;
        }
        GameLoop.Post(() => done(FallbackSprite(request)));
    }

    /// <summary>
    /// The camera fitted around a box: looking along <paramref name="viewDirection"/> at its centre, far
    /// enough back to hold it whole, framing its widest extent with the padding around it.
    /// </summary>
    public static IconView Fit(MeshBounds bounds, Vector3 viewDirection, float padding)
    {
        var forward = viewDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        var rotation = LookRotation(forward);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var e = bounds.extents;
        var halfW = 0f;
        var halfH = 0f;
        var halfD = 0f;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            halfW = MathF.Max(halfW, MathF.Abs(Vector3.Dot(corner, right)));
            halfH = MathF.Max(halfH, MathF.Abs(Vector3.Dot(corner, up)));
            halfD = MathF.Max(halfD, MathF.Abs(Vector3.Dot(corner, forward)));
        }
        var half = MathF.Max(MathF.Max(halfW, halfH), 1e-3f) * (1f + Math.Max(0f, padding));
        var distance = halfD + 1f;
        return new IconView(bounds.center - forward * distance, rotation, half, 0.01f, distance + halfD + 1f);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to world up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var worldUp = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        // Left-handed: right = up × forward, up = forward × right.
        var r = Vector3.Normalize(Vector3.Cross(worldUp, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A flat disc in the object's main colour on a transparent square, for runs without a host.</summary>
    public static Sprite FallbackSprite(IconRequest request)
    {
        var size = request.size;
        var color = Color.white;
        if (request.target)
        {
            var r = request.target.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (r?.sharedMaterial is { } m) color = m.color;
        }
        var px = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        var radius = size * 0.4f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            if (a <= 0f) continue;
            var i = (y * size + x) * 4;
            px[i] = ToByte(color.r);
            px[i + 1] = ToByte(color.g);
            px[i + 2] = ToByte(color.b);
            px[i + 3] = ToByte(color.a * a);
        }
        return new Sprite(request.key, size, size, px);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
