using System.Numerics;

namespace Quenvale.Engine.Assets;

/// <summary>Signed distance functions of the generated shapes (negative inside).</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    public static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        r = Math.Min(r, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = Math.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A heart with its tip at the origin, about 1.2 wide and 1.1 tall.</summary>
    public static float Heart(Vector2 p)
    {
        p.X = MathF.Abs(p.X);
        if (p.Y + p.X > 1f) return Vector2.Distance(p, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2f) / 4f;
        var a = Vector2.DistanceSquared(p, new Vector2(0f, 1f));
        var m = 0.5f * Math.Max(p.X + p.Y, 0f);
        var b = Vector2.DistanceSquared(p, new Vector2(m, m));
        return MathF.Sqrt(Math.Min(a, b)) * MathF.Sign(p.X - p.Y);
    }

    public static Vector2 Rotate(Vector2 p, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
