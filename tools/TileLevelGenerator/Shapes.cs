namespace Quenvale.TileLevelGenerator;

/// <summary>Cell masks of the board shapes, as functions of (x, y) in a w × h grid.</summary>
public static class Shapes
{
    public static readonly string[] Names = { "rectangle", "pyramid", "ring", "heart", "spiral", "stairs", "cross", "diamond" };

    /// <summary>The mask of a named shape; <paramref name="layerFromBottom"/> lets pyramids shrink as they rise.</summary>
    public static bool[,] Mask(string shape, int w, int h, int layerFromBottom)
    {
        var m = new bool[w, h];
        for (var x = 0; x < w; x++)
        for (var y = 0; y < h; y++)
            m[x, y] = Inside(shape, x, y, w, h, layerFromBottom);
        return m;
    }

    private static bool Inside(string shape, int x, int y, int w, int h, int k)
    {
        float cx = (w - 1) / 2f, cy = (h - 1) / 2f;
        float dx = Math.Abs(x - cx), dy = Math.Abs(y - cy);
        switch (shape)
        {
            case "rectangle":
                return true;
            case "pyramid":
            {
                var inset = k / 2;
                return x >= inset && x < w - inset && y >= inset && y < h - inset;
            }
            case "ring":
            {
                var edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                return edge == 0 || (edge == 1 && (w > 5 && h > 5) && k % 2 == 1);
            }
            case "heart":
            {
                // Unit heart: (x² + y² − 1)³ − x² y³ ≤ 0, y up (row 0 is the bottom row).
                var u = (x - cx) / (w / 2f) * 1.25f;
                var v = (y - cy) / (h / 2f) * 1.25f + 0.15f;
                var a = u * u + v * v - 1f;
                return a * a * a - u * u * v * v * v <= 0.05f;
            }
            case "spiral":
            {
                var ring = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                var gap = (ring % 2 == 1) && !(y == h - 1 - ring && x == ring);
                return !gap;
            }
            case "stairs":
                return x + (h - 1 - y) >= (k % 3);
            case "cross":
                return dx <= Math.Max(1f, w / 5f) || dy <= Math.Max(1f, h / 5f);
            case "diamond":
                return dx / Math.Max(1f, cx + 0.5f) + dy / Math.Max(1f, cy + 0.5f) <= 1.05f;
            default:
                return true;
        }
    }
}
