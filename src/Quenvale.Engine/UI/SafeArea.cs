using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// Fits its rect to the screen's safe area (the part not under a notch or system bars) by anchors,
/// refreshed whenever the screen or its safe area changes.
/// </summary>
public sealed class SafeArea : Behaviour
{
    private Rect _lastSafe;
    private Vector2 _lastScreen;
    private bool _applied;

    public bool conformX { get; set; } = true;
    public bool conformY { get; set; } = true;

    protected internal override void OnEnable() => Refresh();
    protected internal override void LateUpdate() => Refresh();

    /// <summary>Applies the safe area when it (or the screen size) changed since the last time.</summary>
    public void Refresh(bool force = false)
    {
        var screen = new Vector2(Screen.width, Screen.height);
        if (!force && _applied && _lastSafe == Screen.safeArea && _lastScreen == screen) return;
        _lastSafe = Screen.safeArea;
        _lastScreen = screen;
        _applied = true;
        if (transform is not RectTransform rt) return;
        var (min, max) = Anchors(Screen.safeArea, Screen.width, Screen.height, conformX, conformY);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Anchors (0..1 of the screen) of a safe area given in y-up pixels.</summary>
    public static (Vector2 min, Vector2 max) Anchors(Rect safe, int width, int height, bool conformX = true, bool conformY = true)
    {
        if (width < 1 || height < 1) return (Vector2.Zero, Vector2.One);
        var x0 = conformX ? safe.x / width : 0f;
        var x1 = conformX ? (safe.x + safe.width) / width : 1f;
        var y0 = conformY ? safe.y / height : 0f;
        var y1 = conformY ? (safe.y + safe.height) / height : 1f;
        return (new Vector2(Mathf.Clamp01(x0), Mathf.Clamp01(y0)), new Vector2(Mathf.Clamp01(x1), Mathf.Clamp01(y1)));
    }
}
