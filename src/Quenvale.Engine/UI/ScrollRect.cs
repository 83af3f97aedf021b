/*
 * Drag handlers turn pointer travel into content positions, and LateUpdate handles what happens
 * between and after drags: spring, inertia, velocity sampling and change events. Both measure
 * first with UpdateBounds, which writes view and content extents in viewport space, then ask
 * CalculateOffset how far a proposed move would leave a gap at an edge. Moves from dragging and
 * settling are written by SetContentAnchoredPosition, while the normalized setters write the
 * content's position directly. Listeners are told from LateUpdate, whichever code moved the
 * content.
 */
using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging, with inertia after release and an elastic
/// (or hard) stop at the content's edges. Normalized positions run 0..1 (vertical 1 is the top).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Content units per second. While dragging it is a smoothed estimate of the content's speed;
    /// after release it feeds the inertia and the spring.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer at the press, in viewport space. It pairs with _contentStartPosition, and both stay
    /// fixed for the whole drag.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    /// <summary>
    /// Valid only until the content or viewport moves, so UpdateBounds must run before these are
    /// read.
    /// </summary>
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private bool _hasPrev;

    public RectTransform? content { get; set; }
    /// <summary>The visible area; the scroll rect's own rect when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    private RectTransform ViewRect => viewport ?? (RectTransform)transform;

    /// <summary>
    /// Clears the speed only: content past an elastic edge is still pulled back, since the spring
    /// also acts from rest.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// OnBeginDrag does not reset the velocity, so without this leftover motion would blend into
    /// the speed sampled during the new drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        // Uses the press position, so travel made before the drag was recognised counts too.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.pressPosition, out _pointerStartLocal);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, out var local)) return;
        UpdateBounds();
        // Built from the drag's start rather than added to the last position, so edge damping does
        // not compound from one event to the next. Viewport space is used because it stays put
        // while the content moves.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // Puts the content exactly at the edge. Clamped stops there; Elastic then gives back a
        // damped part of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewMax.X - _viewMin.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewMax.Y - _viewMin.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>
    /// Ends a drag cut short by disabling: OnDrag ignores further moves until OnBeginDrag runs
    /// again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling alive while the game's time scale is zero.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var on = axis == 0 ? horizontal : vertical;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                if (!on) v = 0;
                else if (movementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(o) < 0.01f) { p += o; v = 0; }
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135
                    // and 60 frames a second, a speed of 1000 drops to about 967 after one frame.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; pos.X = p; } else { _velocity.Y = v; pos.Y = p; }
            }
            if (movementType == MovementType.Clamped)
            {
                // The bounds were measured at the current position, so only the planned movement
                // is passed as the delta.
                offset = CalculateOffset(pos - content.anchoredPosition);
                pos += offset;
            }
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Must run before _prevPosition is updated below. Holding the pointer still feeds in
            // zeros, so a pause before release fades the fling.
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        // _hasPrev makes the first pass with content raise the event even when the content sits at
        // zero, the default of _prevPosition.
        if (!_hasPrev || content.anchoredPosition != _prevPosition)
        {
            _prevPosition = content.anchoredPosition;
            _hasPrev = true;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Share of the hidden length lying before the view's lower edge: content 1000 and view 400
    /// hide 600, so 150 below the view gives 0.25. Not clamped, so overscroll can leave 0..1. With
    /// nothing hidden it returns 0 or 1 instead of dividing by zero.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = Axis(_contentMin, axis), cMax = Axis(_contentMax, axis), vMin = Axis(_viewMin, axis), vMax = Axis(_viewMax, axis);
        var hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0.001f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    /// <summary>
    /// Finds where the content's lower edge must be and shifts by the difference: view edge −400,
    /// hidden 600 and value 0.25 give −550. The value is not clamped, and the horizontal and
    /// vertical switches are not consulted.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float cMin = Axis(_contentMin, axis), cMax = Axis(_contentMax, axis), vMin = Axis(_viewMin, axis), vMax = Axis(_viewMax, axis);
        var hidden = (cMax - cMin) - (vMax - vMin);
        var target = vMin - value * hidden;
        var pos = content.anchoredPosition;
        var delta = target - cMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        content.anchoredPosition = axis == 0 ? pos with { X = pos.X + delta } : pos with { Y = pos.Y + delta };
        // Stops this axis only, so inertia does not carry the content off the position just set.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Restores the current coordinate on a switched-off axis, so callers may pass a full position.
    /// Bounds are measured again after a move.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position == cur) return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The content and view extents in the viewport's space (content padded to the view when smaller).</summary>
    private void UpdateBounds()
    {
        var view = ViewRect.rect;
        _viewMin = new Vector2(view.xMin, view.yMin);
        _viewMax = new Vector2(view.xMax, view.yMax);
        if (content is null) { _contentMin = _viewMin; _contentMax = _viewMax; return; }
        var corners = content.GetCanvasCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var l = ViewRect.CanvasToLocal(c);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        var size = max - min;
        var center = (min + max) / 2f;
        var viewSize = _viewMax - _viewMin;
        var excess = viewSize - size;
        var pivot = content.pivot;
        // Padding grows away from the pivot: with pivot Y 1, content 100 high in a 400 view has
        // its centre lowered by 150. Its top edge stays put, so short content rests at the top.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        _contentMin = center - size / 2f;
        _contentMax = center + size / 2f;
    }

    /// <summary>
    /// Correction that closes the gap left at a view edge once the content has moved by delta; zero
    /// when there is none. Padded content is at least as large as the view, so one side per axis is
    /// enough.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damped overshoot that keeps its sign and stays below the view size: 100 past the edge of a
    /// 400 view shows as about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring step, with a polynomial standing in for the exponential decay. From
    /// 0 to 100 at rest, with smoothTime 0.1 and dt 0.02, it moves to about 6.2 and leaves a
    /// velocity near 536. The caller must pass dt above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step passed the target from either direction; it then lands on the target
        // with zero velocity instead of oscillating.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }
}
