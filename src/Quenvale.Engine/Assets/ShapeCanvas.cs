using System.Numerics;

namespace Quenvale.Engine.Assets;

/// <summary>
/// A small raster for generated sprites. Shapes are given as signed distance functions (negative
/// inside, in pixels) and painted back to front with coverage from the distance, which gives
/// anti-aliased edges that stay clean when the sprite is scaled.
/// </summary>
internal sealed class ShapeCanvas
{
    private readonly float[] _premul; // premultiplied RGBA

    public ShapeCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _premul = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints a shape; <paramref name="sdf"/> takes pixel offsets from the centre, y up.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color)
    {
        var cx = Width / 2f;
        var cy = Height / 2f;
        for (var y = 0; y < Height; y++)
        {
            var py = cy - (y + 0.5f);
            for (var x = 0; x < Width; x++)
            {
                var d = sdf(new Vector2(x + 0.5f - cx, py));
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, color, coverage);
            }
        }
    }

    /// <summary>Paints a shape given in units where the canvas half-size is 1.</summary>
    public void FillUnit(Func<Vector2, float> unitSdf, Color color)
    {
        var scale = Math.Min(Width, Height) / 2f;
        Fill(p => unitSdf(p / scale) * scale, color);
    }

    public void Blend(int x, int y, Color color, float coverage)
    {
        var a = Math.Clamp(color.a * coverage, 0f, 1f);
        var i = (y * Width + x) * 4;
        var keep = 1f - a;
        _premul[i] = color.r * a + _premul[i] * keep;
        _premul[i + 1] = color.g * a + _premul[i + 1] * keep;
        _premul[i + 2] = color.b * a + _premul[i + 2] * keep;
        _premul[i + 3] = a + _premul[i + 3] * keep;
    }

    public Sprite ToSprite(string key, Vector4 border = default, string? glyph = null)
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = _premul[i + 3];
            if (a <= 0f) continue;
            rgba[i] = Color.To255(_premul[i] / a);
            rgba[i + 1] = Color.To255(_premul[i + 1] / a);
            rgba[i + 2] = Color.To255(_premul[i + 2] / a);
            rgba[i + 3] = Color.To255(a);
        }
        return new Sprite(key, Width, Height, rgba, border, glyph);
    }
}
