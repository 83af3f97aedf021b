using System.Numerics;

namespace Quenvale.Engine.Assets;

/// <summary>Which way a generated arrow points.</summary>
public enum ArrowDirection
{
    Right,
    Up,
    Left,
    Down,
}

/// <summary>
/// Draws the shapes the game uses where it has no image file: panels, badges and icons. Every call
/// makes a new sprite; <see cref="GeneratedSprites"/> caches them by key.
/// </summary>
public static partial class SpriteFactory
{
    public const int MinSize = 4;
    public const int MaxSize = 1024;

    /// <summary>A plain rectangle of one colour.</summary>
    public static Sprite Solid(int width, int height, Color color, string? key = null)
    {
        width = ClampSize(width);
        height = ClampSize(height);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = Color.To255(color.r);
            rgba[i + 1] = Color.To255(color.g);
            rgba[i + 2] = Color.To255(color.b);
            rgba[i + 3] = Color.To255(color.a);
        }
        return new Sprite(key ?? $"solid {width}x{height}", width, height, rgba);
    }

    /// <summary>
    /// A rounded panel for nine-slice drawing: corners of <paramref name="radius"/> pixels, with an
    /// optional outline, and borders that keep the corners whole when the panel is stretched.
    /// </summary>
    public static Sprite RoundedPanel(float radius, Color fill, Color? outline = null, float outlineWidth = 0f, string? key = null)
    {
        radius = Math.Clamp(radius, 0f, MaxSize / 2f - 8f);
        var size = ClampSize((int)MathF.Ceiling(radius * 2f) + 8);
        var c = new ShapeCanvas(size, size);
        var half = new Vector2(size / 2f - 1f);
        if (outline is { } o && outlineWidth > 0f)
        {
            c.Fill(p => Sdf.RoundedBox(p, half, radius), o);
            var w = Math.Min(outlineWidth, half.X - 1f);
            c.Fill(p => Sdf.RoundedBox(p, half - new Vector2(w), Math.Max(radius - w, 0f)), fill);
        }
        else
        {
            c.Fill(p => Sdf.RoundedBox(p, half, radius), fill);
        }
        var b = MathF.Ceiling(radius) + 2f;
        return c.ToSprite(key ?? $"rounded r={radius}", new Vector4(b, b, b, b));
    }

    public static Sprite Circle(int size, Color color, string? key = null) =>
        Unit(size, key ?? "circle", c => c.FillUnit(p => Sdf.Circle(p, 0.96f), color));

    /// <param name="thickness">Ring width as a share of the radius (0 to 1).</param>
    public static Sprite Ring(int size, Color color, float thickness = 0.2f, string? key = null)
    {
        var t = Math.Clamp(thickness, 0.02f, 0.96f);
        var mid = 0.96f - t / 2f;
        return Unit(size, key ?? "ring", c => c.FillUnit(p => MathF.Abs(p.Length() - mid) - t / 2f, color));
    }

    public static Sprite Star(int size, Color color, int points = 5, string? key = null)
    {
        points = Math.Clamp(points, 3, 16);
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var r = i % 2 == 0 ? 0.9f : 0.42f;
            var a = MathF.PI / 2f + i * MathF.PI / points;
            v[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) - 0.05f);
        }
        return Unit(size, key ?? "star", c => c.FillUnit(p => Sdf.Polygon(p, v) - 0.04f, color));
    }

    public static Sprite Heart(int size, Color color, string? key = null)
    {
        const float k = 1.45f;
        var offset = new Vector2(0f, -0.8f);
        return Unit(size, key ?? "heart", c => c.FillUnit(p => Sdf.Heart((p - offset) / k) * k, color));
    }

    /// <summary>A coin: a rim in a darker shade, the face and an inner ring.</summary>
    public static Sprite Coin(int size, Color color, string? key = null)
    {
        var dark = Shade(color, 0.72f);
        var light = Color.Lerp(color, Color.white, 0.35f);
        return Unit(size, key ?? "coin", c =>
        {
            c.FillUnit(p => Sdf.Circle(p, 0.96f), dark);
            c.FillUnit(p => Sdf.Circle(p, 0.82f), color);
            c.FillUnit(p => MathF.Abs(p.Length() - 0.62f) - 0.035f, dark);
            c.FillUnit(p => Sdf.Circle(p - new Vector2(-0.3f, 0.35f), 0.12f), light.WithAlpha(0.8f));
        });
    }

    /// <summary>A cut gem with a lighter crown.</summary>
    public static Sprite Gem(int size, Color color, string? key = null)
    {
        Vector2[] body = [new(-0.55f, 0.6f), new(0.55f, 0.6f), new(0.92f, 0.15f), new(0f, -0.9f), new(-0.92f, 0.15f)];
        Vector2[] crown = [new(-0.55f, 0.6f), new(0.55f, 0.6f), new(0.92f, 0.15f), new(-0.92f, 0.15f)];
        Vector2[] facet = [new(-0.3f, 0.15f), new(0.3f, 0.15f), new(0f, -0.75f)];
        var light = Color.Lerp(color, Color.white, 0.4f);
        return Unit(size, key ?? "gem", c =>
        {
            c.FillUnit(p => Sdf.Polygon(p, body), color);
            c.FillUnit(p => Sdf.Polygon(p, crown) + 0.03f, light);
            c.FillUnit(p => Sdf.Polygon(p, facet), Shade(color, 0.85f));
        });
    }

    public static Sprite Check(int size, Color color, string? key = null) => Unit(size, key ?? "check", c => c.FillUnit(p =>
        Math.Min(Sdf.Segment(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.2f, -0.45f), 0.13f),
                 Sdf.Segment(p, new Vector2(-0.2f, -0.45f), new Vector2(0.66f, 0.52f), 0.13f)), color));

    public static Sprite Cross(int size, Color color, string? key = null) => Unit(size, key ?? "cross", c => c.FillUnit(p =>
        Math.Min(Sdf.Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f), 0.14f),
                 Sdf.Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f), 0.14f)), color));

    public static Sprite Arrow(int size, Color color, ArrowDirection direction = ArrowDirection.Right, string? key = null)
    {
        Vector2[] v = [new(-0.82f, 0.18f), new(0.08f, 0.18f), new(0.08f, 0.62f), new(0.86f, 0f), new(0.08f, -0.62f), new(0.08f, -0.18f), new(-0.82f, -0.18f)];
        var turn = -(int)direction * MathF.PI / 2f;
        return Unit(size, key ?? "arrow", c => c.FillUnit(p => Sdf.Polygon(Sdf.Rotate(p, turn), v) - 0.03f, color));
    }

    public static Sprite Gear(int size, Color color, int teeth = 8, string? key = null)
    {
        teeth = Math.Clamp(teeth, 4, 24);
        var sector = 2f * MathF.PI / teeth;
        return Unit(size, key ?? "gear", c => c.FillUnit(p =>
        {
            var len = p.Length();
            var a = MathF.Atan2(p.Y, p.X);
            var local = a - sector * MathF.Round(a / sector);
            var q = new Vector2(len * MathF.Cos(local), len * MathF.Sin(local));
            var tooth = Sdf.RoundedBox(q - new Vector2(0.78f, 0f), new Vector2(0.17f, 0.14f), 0.04f);
            var body = Math.Min(Sdf.Circle(p, 0.7f), tooth);
            return Math.Max(body, -Sdf.Circle(p, 0.27f));
        }, color));
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Sprite Lock(int size, Color color, string? key = null)
    {
        var dark = Shade(color, 0.55f);
        var centre = new Vector2(0f, 0.22f);
        return Unit(size, key ?? "lock", c =>
        {
            c.FillUnit(p =>
            {
                if (p.Y >= centre.Y) return MathF.Abs(Vector2.Distance(p, centre) - 0.36f) - 0.08f;
                return Math.Min(Sdf.Segment(p, new Vector2(-0.36f, 0.22f), new Vector2(-0.36f, -0.1f), 0.08f),
                                Sdf.Segment(p, new Vector2(0.36f, 0.22f), new Vector2(0.36f, -0.1f), 0.08f));
            }, dark);
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.4f), new Vector2(0.64f, 0.5f), 0.12f), color);
            c.FillUnit(p => Math.Min(Sdf.Circle(p - new Vector2(0f, -0.32f), 0.11f),
                                     Sdf.RoundedBox(p - new Vector2(0f, -0.5f), new Vector2(0.045f, 0.16f), 0.03f)), dark);
        });
    }

    /// <summary>A shape with a character over it; the host draws <see cref="Sprite.Glyph"/> centred.</summary>
    public static Sprite Icon(string shape, int size, Color color, string glyph, string? key = null)
    {
        var baseSprite = shape switch
        {
            "rounded" or "square" => RoundedSquare(size, color),
            "star" => Star(size, color),
            "heart" => Heart(size, color),
            "gem" => Gem(size, color),
            "coin" => Coin(size, color),
            _ => Circle(size, color),
        };
        return baseSprite.WithGlyph(key ?? $"icon {shape} {glyph}", glyph);
    }

    /// <summary>A rounded square badge (not nine-sliced).</summary>
    public static Sprite RoundedSquare(int size, Color color, string? key = null) =>
        Unit(size, key ?? "square", c => c.FillUnit(p => Sdf.RoundedBox(p, new Vector2(0.94f), 0.28f), color));

    /// <summary>Zig-zag crack lines in unit coordinates, drawn one more per ice stage.</summary>
    private static readonly Vector2[][] Cracks =
    [
        [new(-0.7f, -0.6f), new(-0.25f, -0.2f), new(-0.35f, 0.15f), new(0.05f, 0.5f)],
        [new(0.75f, -0.7f), new(0.35f, -0.3f), new(0.5f, 0.05f), new(0.15f, 0.3f)],
        [new(-0.8f, 0.35f), new(-0.45f, 0.45f), new(-0.3f, 0.8f)],
        [new(0.2f, -0.85f), new(0.05f, -0.45f), new(-0.25f, -0.2f)],
        [new(0.8f, 0.55f), new(0.45f, 0.4f), new(0.15f, 0.3f), new(0.05f, 0.5f)],
    ];

    /// <summary>A pane of ice over a tile: see-through blue with a shine, and <paramref name="cracks"/> crack lines (0 to 5).</summary>
    public static Sprite Ice(int size, float alpha, int cracks, string? key = null) =>
        Unit(size, key ?? "ice", c =>
        {
            c.FillUnit(p => Sdf.RoundedBox(p, new Vector2(0.94f), 0.28f), new Color(0.7f, 0.9f, 1f, alpha));
            c.FillUnit(p => Sdf.Segment(p, new Vector2(-0.62f, 0.62f), new Vector2(-0.2f, 0.75f), 0.06f), new Color(1f, 1f, 1f, 0.7f));
            c.FillUnit(p => Sdf.Segment(p, new Vector2(-0.72f, 0.25f), new Vector2(-0.62f, 0.55f), 0.06f), new Color(1f, 1f, 1f, 0.7f));
            foreach (var line in Cracks.Take(Math.Clamp(cracks, 0, Cracks.Length)))
                for (var i = 0; i + 1 < line.Length; i++)
                {
                    var (a, b) = (line[i], line[i + 1]);
                    c.FillUnit(p => Sdf.Segment(p, a, b, 0.035f), new Color(0.2f, 0.45f, 0.7f, 0.85f));
                }
        });

    /// <summary>
    /// The stand-in for a sprite nobody can make: a magenta and grey checker in a dark frame with a
    /// question mark, plain to see on screen.
    /// </summary>
    public static Sprite Placeholder(string key, int size = 64)
    {
        size = ClampSize(size);
        var c = new ShapeCanvas(size, size);
        var half = new Vector2(size / 2f - 1f);
        c.Fill(p => Sdf.RoundedBox(p, half, size * 0.12f), new Color(0.15f, 0.15f, 0.15f));
        var cell = Math.Max(size / 8, 2);
        var inset = Math.Max(size / 16, 2);
        for (var y = inset; y < size - inset; y++)
        for (var x = inset; x < size - inset; x++)
        {
            var magenta = ((x / cell) + (y / cell)) % 2 == 0;
            c.Blend(x, y, magenta ? new Color(1f, 0f, 1f) : new Color(0.55f, 0.55f, 0.55f), 1f);
        }
        return c.ToSprite(key, default, "?");
    }

    internal static int ClampSize(int size) => Math.Clamp(size, MinSize, MaxSize);

    internal static Color Shade(Color color, float factor) => new(color.r * factor, color.g * factor, color.b * factor, color.a);

    internal static Sprite Unit(int size, string key, Action<ShapeCanvas> paint)
    {
        size = ClampSize(size);
        var canvas = new ShapeCanvas(size, size);
        paint(canvas);
        return canvas.ToSprite(key);
    }
}
