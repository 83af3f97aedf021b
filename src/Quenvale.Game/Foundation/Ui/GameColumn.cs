using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// The portrait column the game is laid out in: the reference width (1080 units) centred in the window, or the
/// whole window when it is narrower. In a landscape window the space either side is letterbox.
/// </summary>
public static class GameColumn
{
    public const float Width = UIController.ReferenceWidth;

    /// <summary>The column's width in canvas units for a canvas of the given width.</summary>
    public static float WidthIn(float canvasWidth) => Math.Min(Math.Max(0f, canvasWidth), Width);

    /// <summary>The column in window pixels (y up) for a window and a canvas scale (pixels per unit).</summary>
    public static Rect PixelRect(int screenWidth, int screenHeight, float scale)
    {
        var w = Math.Min(screenWidth, Width * (scale > 0f && float.IsFinite(scale) ? scale : 1f));
        return new Rect((screenWidth - w) / 2f, 0f, w, screenHeight);
    }

    /// <summary>The column of the current window, scaled as the UI canvas is.</summary>
    public static Rect PixelRect() => PixelRect(Screen.width, Screen.height, CanvasScale());

    /// <summary>The column as fractions of the window (a camera's viewport rect).</summary>
    public static Rect ViewportRect()
    {
        var r = PixelRect();
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        return new Rect(r.x / w, r.y / h, r.width / w, r.height / h);
    }

    private static float CanvasScale()
    {
        if (UIController.instance is { } ui && ui && ui.CanvasScaler is { } scaler && scaler)
            return scaler.gameObject.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        // Before the UI exists (the splash): the canvas rule the controller will apply.
        var match = UIController.CanvasMatchFor(GameUtils.GetTabletStage(), GameUtils.GetAspectRatio(), Screen.width > Screen.height);
        var logW = MathF.Log2(Math.Max(1, Screen.width) / UIController.ReferenceWidth);
        var logH = MathF.Log2(Math.Max(1, Screen.height) / UIController.ReferenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
