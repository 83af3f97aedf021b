using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along
/// the slider's rect; the fill rect's anchors and the handle follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1f, _value;
    private bool _whole;

    public UIEvent<float> onValueChanged { get; } = new();
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        var changed = _value != v;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return;
        var r = rt.rect;
        var t = direction switch
        {
            Direction.LeftToRight => (local.X - r.xMin) / Math.Max(1e-5f, r.width),
            Direction.RightToLeft => (r.xMax - local.X) / Math.Max(1e-5f, r.width),
            Direction.BottomToTop => (local.Y - r.yMin) / Math.Max(1e-5f, r.height),
            _ => (r.yMax - local.Y) / Math.Max(1e-5f, r.height),
        };
        normalizedValue = Mathf.Clamp01(t);
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
        var reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        if (fillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) { if (reverse) min.X = 1 - n; else max.X = n; }
            else { if (reverse) min.Y = 1 - n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            var p = reverse ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
