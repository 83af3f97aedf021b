/*
 * Holds an immutable colour value with the arithmetic on it: blending and multiplying channel by
 * channel, and conversion to and from bytes and hex text. Nothing clamps the channels on
 * construction, so values outside 0 to 1 survive until To255 turns them into bytes. Parsing goes
 * through FromBytes and formatting through To255, so a parsed colour formats back to the same byte
 * values, with alpha written out.
 */
using System.Globalization;

namespace Quenvale.Engine;

/// <summary>A colour with float channels from 0 to 1, as screens and tweens blend them.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0.5 to 1 with t = 1.5 gives 1.25.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Builds a colour from 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # is optional); false on anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before the checks, so a failed parse hands back white.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so the shift makes room for an opaque one: 336699 becomes
        // 336699FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHtml() => string.Create(CultureInfo.InvariantCulture,
        $"#{To255(r):X2}{To255(g):X2}{To255(b):X2}{To255(a):X2}");

    /// <summary>
    /// Clamping follows the scaling, so 1.2 gives 306 and then 255.
    /// </summary>
    public static byte To255(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
