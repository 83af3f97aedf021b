using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>Fits the safe panels (and pages that ask for it) to the screen's safe area, by the top-right anchor.</summary>
public sealed class NotchSaveArea
{
    public List<RectTransform> safePanels { get; } = new();
    public bool ConformX { get; set; } = true;
    public bool ConformY { get; set; } = true;
    public Rect lastSafeArea { get; private set; } = new(0, 0, 0, 0);
    public (int width, int height) lastScreenSize { get; private set; }
    public Vector2 anchorMax { get; private set; } = Vector2.One;

    /// <summary>Applies the safe area when it or the screen changed since the last time.</summary>
    public void Refresh()
    {
        var safe = Screen.safeArea;
        if (safe == lastSafeArea && lastScreenSize == (Screen.width, Screen.height)) return;
        lastScreenSize = (Screen.width, Screen.height);
        ApplySafeArea(safe);
    }

    /// <summary>Sets the safe panels' top-right anchor from an area in pixels (y up).</summary>
    public void ApplySafeArea(Rect r)
    {
        lastSafeArea = r;
        float w = Screen.width, h = Screen.height;
        if (!ConformX) r = r with { x = 0, width = w };
        if (!ConformY) r = r with { y = 0, height = h };
        if (w < 1 || h < 1) return;
        var min = new Vector2(r.x / w, r.y / h);
        var max = new Vector2((r.x + r.width) / w, (r.y + r.height) / h);
        anchorMax = max;
        if (min.X < 0 || min.Y < 0 || max.X < 0 || max.Y < 0) return;
        foreach (var panel in safePanels)
            if (panel) panel.anchorMax = max;
    }

    public void ApplyPageSafeArea(RectTransform rt) => rt.anchorMax = anchorMax;
}
