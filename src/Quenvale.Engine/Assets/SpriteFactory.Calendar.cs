using System.Numerics;

namespace Quenvale.Engine.Assets;

public static partial class SpriteFactory
{
    /// <summary>A jigsaw piece: a rounded square with a knob on top and right and a socket on the left.</summary>
    public static Sprite Puzzle(int size, Color color, string? key = null) => Unit(size, key ?? "puzzle", c =>
    {
        var dark = Shade(color, 0.7f);
        float Piece(Vector2 p, float grow)
        {
            var body = Sdf.RoundedBox(p - new Vector2(-0.08f, -0.1f), new Vector2(0.62f + grow, 0.62f + grow), 0.12f);
            var knobs = Math.Min(Sdf.Circle(p - new Vector2(-0.08f, 0.66f), 0.22f + grow), Sdf.Circle(p - new Vector2(0.68f, -0.1f), 0.22f + grow));
            var socket = Sdf.Circle(p - new Vector2(-0.72f, -0.1f), 0.2f - grow);
            return Math.Max(Math.Min(body, knobs), -socket);
        }
        c.FillUnit(p => Piece(p, 0.05f), dark);
        c.FillUnit(p => Piece(p, 0f), color);
        c.FillUnit(p => Sdf.Circle(p - new Vector2(-0.36f, 0.22f), 0.11f), Color.white.WithAlpha(0.55f));
    });

    /// <summary>A calendar page: two binder rings over a coloured top band and a white page, with a grid of days or blank.</summary>
    public static Sprite Calendar(int size, Color color, bool grid = true, string? key = null) => Unit(size, key ?? "calendar", c =>
    {
        var dark = Shade(color, 0.7f);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.06f), new Vector2(0.86f, 0.8f), 0.16f), dark);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.12f), new Vector2(0.78f, 0.68f), 0.1f), Color.white);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.5f), new Vector2(0.78f, 0.18f), 0.08f), color);
        for (var r = 0; r < (grid ? 3 : 0); r++)
        for (var col = 0; col < 4; col++)
        {
            var at = new Vector2(-0.51f + col * 0.34f, 0.08f - r * 0.3f);
            var done = r * 4 + col < 6;
            c.FillUnit(p => Sdf.RoundedBox(p - at, new Vector2(0.12f, 0.1f), 0.04f), done ? color : Color.FromBytes(215, 208, 232));
        }
        foreach (var x in new[] { -0.42f, 0.42f })
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(x, 0.76f), new Vector2(0.07f, 0.16f), 0.06f), Color.FromBytes(90, 90, 110));
    });
}
