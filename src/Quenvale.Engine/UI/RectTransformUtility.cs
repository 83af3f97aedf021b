using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>Conversions between screen pixels (y up) and UI element spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>The scale factor of the canvas an element belongs to (1 when it is on none).</summary>
    public static float ScaleFactorOf(RectTransform rect)
    {
        for (var t = (Transform)rect; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) return c.scaleFactor;
        return 1f;
    }

    /// <summary>A screen point in the element's own space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var canvasPoint = screenPoint / ScaleFactorOf(rect);
        if (!Matrix3x2.Invert(rect.LocalToCanvas, out var inv)) { localPoint = Vector2.Zero; return false; }
        localPoint = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        rect.ContainsCanvasPoint(screenPoint / ScaleFactorOf(rect));

    /// <summary>A point of the element's own space in screen pixels (y up).</summary>
    public static Vector2 LocalToScreenPoint(RectTransform rect, Vector2 localPoint) =>
        Vector2.Transform(localPoint, rect.LocalToCanvas) * ScaleFactorOf(rect);

    /// <summary>The centre of an element in screen pixels (y up).</summary>
    public static Vector2 CenterOnScreen(RectTransform rect) => LocalToScreenPoint(rect, rect.rect.center);
}
