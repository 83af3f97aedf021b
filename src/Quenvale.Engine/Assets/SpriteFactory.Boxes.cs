using System.Numerics;

namespace Quenvale.Engine.Assets;

/// <summary>Which part of a gift box or chest a sprite shows; the parts line up when drawn in the same square.</summary>
public enum BoxPart
{
    /// <summary>The body, in the lower part of the square.</summary>
    Bottom,
    /// <summary>The lid (with the gift's bow), closed, in the upper part.</summary>
    Top,
    /// <summary>A chest's lid thrown back, showing its dark inside.</summary>
    Open,
    /// <summary>The whole closed box: body and lid together (a chest's button icon).</summary>
    Closed,
}

public static partial class SpriteFactory
{
    /// <summary>A gift box part: the box in <paramref name="color"/>, crossed by a <paramref name="ribbon"/> band, the lid with a bow.</summary>
    public static Sprite Gift(int size, Color color, Color ribbon, BoxPart part, string? key = null)
    {
        var dark = Shade(color, 0.78f);
        var ribbonDark = Shade(ribbon, 0.8f);
        return Unit(size, key ?? $"gift {part}", c =>
        {
            if (part == BoxPart.Bottom)
            {
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.4f), new Vector2(0.74f, 0.52f), 0.1f), dark);
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.36f), new Vector2(0.7f, 0.48f), 0.08f), color);
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(-0.42f, -0.3f), new Vector2(0.12f, 0.3f), 0.06f), Color.Lerp(color, Color.white, 0.25f));
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.4f), new Vector2(0.17f, 0.52f), 0.02f), ribbon);
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0.1f, -0.4f), new Vector2(0.05f, 0.52f), 0.02f), ribbonDark);
                return;
            }
            // Lid over the box's top edge, then a bow of two loops and a knot.
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.14f), new Vector2(0.86f, 0.2f), 0.08f), dark);
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.17f), new Vector2(0.82f, 0.16f), 0.06f), color);
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.14f), new Vector2(0.19f, 0.2f), 0.02f), ribbon);
            foreach (var side in new[] { -1f, 1f })
            {
                var centre = new Vector2(0.3f * side, 0.58f);
                c.FillUnit(p => Sdf.Circle(Scale(p - centre, 1f, 1.45f), 0.3f), ribbonDark);
                c.FillUnit(p => Sdf.Circle(Scale(p - centre, 1f, 1.45f), 0.14f), Shade(ribbon, 0.55f));
                c.FillUnit(p => Sdf.Segment(p, new Vector2(0.06f * side, 0.4f), new Vector2(0.34f * side, 0.3f), 0.07f), ribbon);
            }
            c.FillUnit(p => Sdf.Circle(p - new Vector2(0f, 0.44f), 0.13f), ribbon);
        });
    }

    /// <summary>
    /// A chest part: planks in <paramref name="color"/> bound with <paramref name="trim"/> metal and a lock plate
    /// (a star on it when <paramref name="star"/>), the lid rounded on top, or thrown back when open.
    /// </summary>
    public static Sprite Chest(int size, Color color, Color trim, BoxPart part, bool star = false, string? key = null)
    {
        var dark = Shade(color, 0.7f);
        var trimDark = Shade(trim, 0.7f);
        return Unit(size, key ?? $"chest {part}", c =>
        {
            // Closed: the lid first, so the body's lock plate stands in front of its rim.
            if (part is BoxPart.Top or BoxPart.Closed) ChestLid(c, color, trim, dark, trimDark);
            if (part is BoxPart.Bottom or BoxPart.Closed) ChestBody(c, color, trim, dark, trimDark, star);
            if (part == BoxPart.Open)
            {
                // The lid seen from below, swung up behind the body: its dark inside and the trim of its rim.
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.46f), new Vector2(0.86f, 0.34f), 0.1f), trimDark);
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.46f), new Vector2(0.76f, 0.26f), 0.07f), Shade(color, 0.42f));
                c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.08f), new Vector2(0.82f, 0.07f), 0.03f), Color.Lerp(trim, Color.white, 0.3f));
            }
        });
    }

    private static void ChestBody(ShapeCanvas c, Color color, Color trim, Color dark, Color trimDark, bool star)
    {
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.42f), new Vector2(0.86f, 0.46f), 0.08f), trimDark);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.42f), new Vector2(0.78f, 0.4f), 0.05f), color);
        c.FillUnit(p => Sdf.Segment(p, new Vector2(-0.74f, -0.45f), new Vector2(0.74f, -0.45f), 0.025f), dark);
        foreach (var x in new[] { -0.56f, 0.56f })
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(x, -0.42f), new Vector2(0.09f, 0.46f), 0.03f), trim);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.12f), new Vector2(0.2f, 0.22f), 0.06f), trimDark);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.12f), new Vector2(0.16f, 0.18f), 0.05f), trim);
        if (star) c.FillUnit(p => StarSdf(p - new Vector2(0f, -0.12f), 0.15f), Color.white);
        else c.FillUnit(p => Math.Min(Sdf.Circle(p - new Vector2(0f, -0.08f), 0.05f),
            Sdf.RoundedBox(p - new Vector2(0f, -0.17f), new Vector2(0.022f, 0.07f), 0.01f)), trimDark);
    }

    private static void ChestLid(ShapeCanvas c, Color color, Color trim, Color dark, Color trimDark)
    {
        c.FillUnit(p => Lid(p, 0.86f, 0.6f), trimDark);
        c.FillUnit(p => Lid(p, 0.78f, 0.53f), color);
        c.FillUnit(p => Sdf.Segment(p, new Vector2(-0.7f, 0.36f), new Vector2(0.7f, 0.36f), 0.025f), dark);
        foreach (var x in new[] { -0.56f, 0.56f })
            c.FillUnit(p => Math.Max(Lid(p, 0.86f, 0.6f), Math.Abs(p.X - x) - 0.09f), trim);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.08f), new Vector2(0.14f, 0.12f), 0.04f), trim);
    }

    // A lid whose top is a flat arch over a straight base at y = 0.
    private static float Lid(Vector2 p, float halfWidth, float height)
    {
        var box = Sdf.RoundedBox(p - new Vector2(0f, height / 2f - 0.02f), new Vector2(halfWidth, height / 2f), 0.04f);
        var arch = Sdf.Circle(Scale(p - new Vector2(0f, 0.02f), 1f, halfWidth / height), halfWidth);
        return Math.Max(box, arch);
    }

    private static float StarSdf(Vector2 p, float r)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var rad = i % 2 == 0 ? r : r * 0.45f;
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            v[i] = new Vector2(rad * MathF.Cos(a), rad * MathF.Sin(a));
        }
        return Sdf.Polygon(p, v);
    }

    private static Vector2 Scale(Vector2 p, float sx, float sy) => new(p.X * sx, p.Y * sy);
}
