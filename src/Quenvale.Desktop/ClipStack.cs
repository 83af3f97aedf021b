using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>Nested clip rectangles: each new clip is the overlap of itself and the one around it.</summary>
public sealed class ClipStack
{
    private readonly Stack<Rect> _stack = new();

    public int Depth => _stack.Count;
    public Rect? Current => _stack.Count > 0 ? _stack.Peek() : null;

    public Rect Push(Rect rect)
    {
        var clip = _stack.Count > 0 ? _stack.Peek().Intersect(rect) : Normalize(rect);
        _stack.Push(clip);
        return clip;
    }

    /// <summary>Removes the innermost clip; an extra pop is ignored. Returns the clip now in force.</summary>
    public Rect? Pop()
    {
        if (_stack.Count > 0) _stack.Pop();
        return Current;
    }

    public void Clear() => _stack.Clear();

    /// <summary>Whole pixels covering the clip, as scissor boxes need.</summary>
    public static (int X, int Y, int W, int H) ToPixels(Rect r)
    {
        var x0 = (int)MathF.Floor(r.xMin);
        var y0 = (int)MathF.Floor(r.yMin);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Normalize(Rect r) => new(r.x, r.y, Math.Max(0, r.width), Math.Max(0, r.height));
}
