using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>How a root canvas turns design units into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels, whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>Where a canvas is drawn relative to the 3D pass.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the window: its rect is the screen size divided by the
/// scale factor, in canvas units with y up and the origin at the bottom-left. Canvases draw in order of
/// <see cref="sortingOrder"/>, then creation; a nested canvas joins its parent's batch unless it
/// overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _constantScale = 1f;
    private float _match;

    internal int Sequence { get; private set; }

    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Drawn over everything else, after the 3D pass.</summary>
    public bool overlay
    {
        get => renderMode == RenderMode.ScreenSpaceOverlay;
        set => renderMode = value ? RenderMode.ScreenSpaceOverlay : RenderMode.ScreenSpaceCamera;
    }

    /// <summary>0 matches the reference width, 1 the height; in between blends on a log scale.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    public int sortingOrder { get; set; }

    /// <summary>A nested canvas with this set draws in its own batch at its own sorting order.</summary>
    public bool overrideSorting { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Window pixels per canvas unit. Setting it switches to constant pixel size.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas && rootCanvas is { } root && !ReferenceEquals(root, this)) return root.scaleFactor;
            return ComputeScaleFactor();
        }
        set
        {
            _constantScale = value > 0f && !float.IsNaN(value) ? value : 1f;
            scaleMode = CanvasScaleMode.ConstantPixelSize;
        }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost canvas of this tree (itself for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The size of the canvas in canvas units.</summary>
    public Vector2 canvasSize => rectTransform.rect.size;

    internal int EffectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    internal float ComputeScaleFactor()
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScale;
        var refW = Math.Max(1f, referenceResolution.X);
        var refH = Math.Max(1f, referenceResolution.Y);
        var logW = MathF.Log2(Screen.width / refW);
        var logH = MathF.Log2(Screen.height / refH);
        var s = MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, _match));
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            throw new InvalidOperationException("A canvas needs a UI object (GameObject.CreateUI).");
        Sequence = UISystem.NextCanvasSequence();
        UISystem.EnsureHooked();
    }

    protected internal override void OnEnable()
    {
        UISystem.EnsureHooked();
        if (!UISystem.Canvases.Contains(this)) UISystem.Canvases.Add(this);
        UpdateRootSize();
    }

    protected internal override void OnDisable() => UISystem.Canvases.Remove(this);

    /// <summary>Fits a root canvas's rect to the window.</summary>
    internal void UpdateRootSize()
    {
        if (!isRootCanvas) return;
        var rt = rectTransform;
        var s = ComputeScaleFactor();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(Screen.width / s, Screen.height / s);
    }

    /// <summary>Sizes every canvas and runs pending layout now.</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateCanvases(alwaysLayout: true);

    /// <summary>Makes a root canvas object with a canvas at the scene root.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}
