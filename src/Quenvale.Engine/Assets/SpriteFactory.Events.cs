using System.Numerics;

namespace Quenvale.Engine.Assets;

public static partial class SpriteFactory
{
    private static readonly Color[] WheelColours =
    [
        Color.FromBytes(232, 70, 58), Color.FromBytes(255, 200, 61), Color.FromBytes(61, 165, 255), Color.FromBytes(60, 196, 90),
        Color.FromBytes(200, 107, 250), Color.FromBytes(255, 140, 60), Color.FromBytes(40, 200, 200), Color.FromBytes(255, 110, 170),
    ];

    /// <summary>
    /// A prize wheel of <paramref name="slices"/> coloured slices (the first centred on the top) in a gold rim with
    /// lamps and a hub; the lucky spin's wheel and its button.
    /// </summary>
    public static Sprite Wheel(int size, int slices, Color rim, string? key = null)
    {
        slices = Math.Clamp(slices, 2, 16);
        var rimDark = Shade(rim, 0.72f);
        var step = MathF.Tau / slices;
        return Unit(size, key ?? $"wheel {slices}", c =>
        {
            c.FillUnit(p => Sdf.Circle(p, 0.98f), rimDark);
            c.FillUnit(p => Sdf.Circle(p, 0.93f), rim);
            for (var i = 0; i < slices; i++)
            {
                var index = i;
                var colour = WheelColours[i % WheelColours.Length];
                c.FillUnit(p =>
                {
                    // Angle from the top, clockwise; inside the slice's sector and the face.
                    var a = MathF.Atan2(p.X, p.Y);
                    var d = MathF.Abs(Wrap(a - index * step));
                    var sector = (d - step / 2f) * p.Length();
                    return MathF.Max(sector, Sdf.Circle(p, 0.8f));
                }, colour);
            }
            for (var i = 0; i < slices; i++)
            {
                var a = i * step + step / 2f;
                var from = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.12f;
                var to = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.8f;
                c.FillUnit(p => Sdf.Segment(p, from, to, 0.012f), Color.white);
            }
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.Tau / 16f;
                var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.865f;
                c.FillUnit(p => Sdf.Circle(p - at, 0.035f), Color.white);
            }
            c.FillUnit(p => Sdf.Circle(p, 0.17f), rimDark);
            c.FillUnit(p => Sdf.Circle(p, 0.13f), rim);
            c.FillUnit(p => Sdf.Circle(p - new Vector2(-0.04f, 0.04f), 0.05f), Color.Lerp(rim, Color.white, 0.6f));
        });
    }

    /// <summary>The wheel's pointer: a drop pointing down, in <paramref name="color"/> with a light dot.</summary>
    public static Sprite WheelPointer(int size, Color color, string? key = null) => Unit(size, key ?? "wheel pointer", c =>
    {
        c.FillUnit(p => MathF.Min(Sdf.Circle(p - new Vector2(0f, 0.35f), 0.45f), Sdf.Polygon(p, [new(-0.4f, 0.2f), new(0.4f, 0.2f), new(0f, -0.9f)])), Shade(color, 0.72f));
        c.FillUnit(p => MathF.Min(Sdf.Circle(p - new Vector2(0f, 0.37f), 0.38f), Sdf.Polygon(p, [new(-0.33f, 0.2f), new(0.33f, 0.2f), new(0f, -0.78f)])), color);
        c.FillUnit(p => Sdf.Circle(p - new Vector2(0f, 0.4f), 0.15f), Color.white);
    });

    /// <summary>
    /// The video meter: a screen with a play mark over a gauge of <paramref name="color"/> steps, the watched-ads
    /// meter's button and header.
    /// </summary>
    public static Sprite Meter(int size, Color color, string? key = null) => Unit(size, key ?? "meter", c =>
    {
        var frame = Color.FromBytes(70, 48, 160);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.18f), new Vector2(0.86f, 0.62f), 0.16f), frame);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, 0.2f), new Vector2(0.76f, 0.52f), 0.1f), Color.FromBytes(110, 196, 255));
        c.FillUnit(p => Sdf.Polygon(p, [new(-0.22f, 0.5f), new(-0.22f, -0.1f), new(0.32f, 0.2f)]), Color.white);
        c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(0f, -0.7f), new Vector2(0.86f, 0.2f), 0.18f), frame);
        for (var i = 0; i < 4; i++)
        {
            var x = -0.6f + i * 0.4f;
            var on = i < 3;
            c.FillUnit(p => Sdf.RoundedBox(p - new Vector2(x, -0.7f), new Vector2(0.15f, 0.11f), 0.06f),
                on ? color : Color.FromBytes(150, 140, 190));
        }
    });

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
