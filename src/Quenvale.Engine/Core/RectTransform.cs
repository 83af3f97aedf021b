using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// The 2D layout of a UI element. Canvas units, y up, as layout code and animations expect:
/// anchors (0..1 of the parent's rect), a pivot (0..1 of its own rect), the pivot's offset from
/// the anchor point, and the size beyond the anchors' span. Local scale and the z angle of the
/// local rotation apply around the pivot and pass on to the children.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public RectTransform? parentRect => parent as RectTransform;

    /// <summary>Size of the parent's rect (zero for a root; a canvas sets its own size).</summary>
    public Vector2 ParentSize => parentRect?.rect.size ?? Vector2.Zero;

    /// <summary>The element's rect in its own space (origin at the pivot; x, y is the bottom-left corner).</summary>
    public Rect rect
    {
        get
        {
            var ps = ParentSize;
            var w = ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X;
            var h = ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y;
            return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
        }
    }

    public Vector2 size => rect.size;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var ps = ParentSize;
        if (axis == 0) _sizeDelta = _sizeDelta with { X = value - ps.X * (_anchorMax.X - _anchorMin.X) };
        else _sizeDelta = _sizeDelta with { Y = value - ps.Y * (_anchorMax.Y - _anchorMin.Y) };
    }

    /// <summary>Stretches the element over its parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Pivot position in the parent's own space.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var pr = parentRect?.rect ?? new Rect(0, 0, 0, 0);
            var anchorRef = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return new Vector2(pr.x + pr.width * anchorRef.X, pr.y + pr.height * anchorRef.Y) + _anchoredPosition;
        }
    }

    /// <summary>Z angle of the local rotation, in degrees.</summary>
    public float localAngle
    {
        get
        {
            var q = localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * Mathf.Rad2Deg;
        }
        set => localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>From this element's space to the root canvas space (y up).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var s = localScale;
            var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(localAngle * Mathf.Deg2Rad) *
                        Matrix3x2.CreateTranslation(PivotInParent);
            return parentRect is { } p ? local * p.LocalToCanvas : local;
        }
    }

    /// <summary>The four corners in root canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetCanvasCorners()
    {
        var r = rect;
        var m = LocalToCanvas;
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        };
    }

    /// <summary>Whether a root-canvas-space point (y up) lies inside the rect.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var r = rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    /// <summary>Turns a root-canvas-space point into this element's own space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(LocalToCanvas, out var inv) ? Vector2.Transform(canvasPoint, inv) : Vector2.Zero;
}
