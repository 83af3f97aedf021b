using System.Numerics;
using Quenvale.Engine.Tween;

namespace Quenvale.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. Holds the colour (its alpha is the element's own alpha) and
/// whether the element catches pointer hits. A graphic catches hits even when fully transparent, so a
/// clear image works as an invisible touch blocker.
/// </summary>
public abstract class Graphic : Behaviour, IAlphaTarget, IColorTarget
{
    private Color _color = Color.white;
    private bool _raycastTarget = true;

    /// <summary>Multiplier set by selectable transitions (pressed, disabled), on top of <see cref="color"/>.</summary>
    internal Color tint = Color.white;

    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>How the graphic is drawn; null is the default (the pixels as they are).</summary>
    public UIMaterial? material { get; set; }

    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException("A graphic needs a UI object (GameObject.CreateUI).");

    /// <summary>The nearest enabled canvas above (or on) this element.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Whether a canvas-space point inside the rect really hits (override for shaped hit areas).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 canvasPoint) => true;

    /// <summary>Adds this graphic's draw items (called in draw order, with alpha and clipping worked out).</summary>
    protected internal abstract void Populate(CanvasDrawContext context);

    /// <summary>Tells layout that this element's size wishes changed.</summary>
    public void SetLayoutDirty()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>The colour actually drawn before group alpha (colour times selectable tint).</summary>
    internal Color DrawColor => color * tint;

    protected internal override void OnEnable() => SetLayoutDirty();
    protected internal override void OnDisable() => SetLayoutDirty();
}
