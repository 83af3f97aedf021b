/*
 * Follows a single touch from press to release and translates it into pointer, drag, drop, click
 * and selection calls on UI objects. Process reads the frame's touch and hands it to Press, Move,
 * Release or Cancel, which share the pointer data in _pointer; it is set from Press until Release.
 * Each press or move raycasts by walking the canvases in draw order with HitVisitor, and the
 * result drives hover, click and drop targets. Handlers are called through ExecuteEvents, which
 * logs their exceptions, so a throwing handler does not break the sequence.
 */
using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// Turns the frame's touch into pointer events on UI elements (run by the frame loop before the updates)
/// and keeps the selected object. Hits follow draw order: the topmost drawn graphic that is a raycast
/// target, not under a group that blocks no raycasts, inside its masks, wins. One per scene.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem? _current;
    private PointerEventData? _pointer;
    private Vector2 _lastPosition;
    /// <summary>
    /// True while select and deselect handlers run, so a handler that tries to change the selection
    /// again is refused instead of recursing.
    /// </summary>
    private bool _selecting;
    private GameObject? _hover;

    /// <summary>The scene's event system (made on first use).</summary>
    public static EventSystem current
    {
        get
        {
            UISystem.EnsureHooked();
            return _current ??= new EventSystem();
        }
    }

    /// <summary>
    /// The next read of current then builds a fresh instance, with no selection, hover or tracked
    /// touch.
    /// </summary>
    internal static void ResetCurrent() => _current = null;

    /// <summary>When off, touches reach no UI element.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Screen pixels the touch must travel before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The touch being tracked, while one is down.</summary>
    public PointerEventData? currentPointer => _pointer;

    /// <summary>Whether the touch of this frame is over a UI element.</summary>
    public bool IsPointerOverGameObject()
    {
        var t = Input.CurrentTouch;
        return t is not null && Raycast(t.Value.position).isValid;
    }

    /// <summary>Everything under a screen point (pixels, y up), topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        // Canvases are brought up to date first because the walk tests the point against their
        // rects.
        UISystem.UpdateCanvases(alwaysLayout: false);
        var v = new HitVisitor(screenPosition);
        CanvasWalker.Walk(v);
        // The walk collects hits in draw order, so the last one found is the topmost.
        v.Hits.Reverse();
        return v.Hits;
    }

    /// <summary>The topmost element under a screen point, or an invalid result.</summary>
    public static RaycastResult Raycast(Vector2 screenPosition)
    {
        var all = RaycastAll(screenPosition);
        return all.Count > 0 ? all[0] : default;
    }

    /// <summary>Changes the selection, sending deselect to the old object and select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (_selecting)
        {
            Log.Warning("SetSelectedGameObject called while the selection was changing; ignored.");
            return;
        }
        // A destroyed object counts as no selection.
        if (selected is not null && !selected) selected = null;
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = currentSelectedGameObject;
            // Stored before the handlers run, so both of them read the new selection from
            // currentSelectedGameObject.
            currentSelectedGameObject = selected;
            if (old is not null && old) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (selected is not null) ExecuteEvents.Execute<ISelectHandler>(selected, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    internal void Process()
    {
        // A selected object that was destroyed or deactivated is dropped without a deselect call;
        // ExecuteEvents would skip it anyway.
        if (currentSelectedGameObject is not null && (!currentSelectedGameObject || !currentSelectedGameObject.activeInHierarchy))
            currentSelectedGameObject = null;
        if (!enabled)
        {
            // Turning the system off in mid-touch takes effect here: the pressed object gets its
            // pointer up and the hovered ones their exit, but no click follows.
            if (_pointer is not null) Cancel();
            return;
        }
        if (Input.CurrentTouch is not { } touch)
        {
            // The touch can vanish without an Ended or Canceled phase being seen; the press is
            // closed all the same.
            if (_pointer is not null) Cancel();
            return;
        }
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (_pointer is not null) Cancel();
                Press(touch.position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pointer is not null) Move(touch.position);
                break;
            case TouchPhase.Ended:
                // The last position is processed as a move first, so the click and drop targets
                // come from where the finger lifted. This move can itself start a drag, which
                // rules out the click.
                if (_pointer is not null) { Move(touch.position); Release(click: true); }
                break;
            case TouchPhase.Canceled:
                if (_pointer is not null) Release(click: false);
                break;
        }
    }

    private void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        var go = hit.gameObject;
        var data = new PointerEventData(this)
        {
            position = pos,
            pressPosition = pos,
            eligibleForClick = true,
            pointerCurrentRaycast = hit,
            pointerPressRaycast = hit,
            clickTime = Time.unscaledTime,
        };
        // Set before any handler is called, so handlers can already find this touch through
        // currentPointer.
        _pointer = data;
        _lastPosition = pos;
        UpdateHover(go, data);

        // A press on empty space, or on something with no select handler at or above it, gives
        // null here and so clears the selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(selectable, data);

        // An object that handles clicks but not pointer down still becomes the pressed one,
        // otherwise Release would have nothing to click.
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(go, h => h.OnPointerDown(data))
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        data.pointerPress = press;
        data.rawPointerPress = go;
        // The drag receiver is fixed at the press and stays the same wherever the touch moves.
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (data.pointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Move(Vector2 pos)
    {
        var data = _pointer!;
        // Measured from the previous position, not from the press, so a drag handler can add the
        // deltas up.
        data.delta = pos - _lastPosition;
        data.position = pos;
        _lastPosition = pos;
        var hit = Raycast(pos);
        data.pointerCurrentRaycast = hit;
        UpdateHover(hit.gameObject, data);

        // The distance is a straight line from the press point. With a threshold of 10 and a press
        // at (100, 100), (104, 103) is 5 away and does nothing, while (106, 108) is exactly 10 and
        // starts the drag.
        if (data.pointerDrag is { } drag && !data.dragging &&
            (pos - data.pressPosition).Length() >= pixelDragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            // Set after the call, so OnBeginDrag still sees dragging as false; the drag step below
            // runs in this same move.
            data.dragging = true;
            data.eligibleForClick = false;
            // A drag taken by someone else (a scroll view under a button) ends the press.
            if (data.pointerPress is { } press && !ReferenceEquals(press, drag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero && data.pointerDrag is { } d)
            ExecuteEvents.Execute<IDragHandler>(d, h => h.OnDrag(data));
    }

    private void Release(bool click)
    {
        var data = _pointer!;
        // Cleared before the handlers run, so currentPointer is already null inside them; the
        // local data carries the touch to the end.
        _pointer = null;
        var over = data.pointerCurrentRaycast.gameObject;
        if (data.pointerPress is { } press)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            // A click needs the nearest click handler under the lifted finger to be the pressed
            // object. Lifting over a label inside the pressed button counts, lifting beside the
            // button does not.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (click && data.eligibleForClick && ReferenceEquals(press, clickHandler))
            {
                data.clickCount = 1;
                ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
            }
        }
        if (data.dragging)
        {
            // Drop is sent before end drag, and both run before the fields below are cleared, so
            // OnDrop can still read pointerDrag.
            if (click) ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(data));
            if (data.pointerDrag is { } drag) ExecuteEvents.Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        }
        data.dragging = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        // A lifted touch hovers over nothing, so the remaining chain gets its exit calls.
        UpdateHover(null, data);
    }

    private void Cancel()
    {
        if (_pointer is not null) Release(click: false);
    }

    /// <summary>Sends exit to objects the touch left and enter to those it came over (ancestors included).</summary>
    private void UpdateHover(GameObject? now, PointerEventData data)
    {
        if (ReferenceEquals(now, _hover)) return;
        // Comparing whole ancestor chains spares shared parents. Moving from button A to button B
        // in one panel sends exit to A and enter to B, and nothing to the panel.
        var oldChain = Chain(_hover);
        var newChain = Chain(now);
        foreach (var o in oldChain)
            if (!newChain.Contains(o)) ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
        _hover = now;
        data.pointerEnter = now;
        foreach (var n in newChain)
            if (!oldChain.Contains(n)) ExecuteEvents.Execute<IPointerEnterHandler>(n, h => h.OnPointerEnter(data));
    }

    private static List<GameObject> Chain(GameObject? go)
    {
        var list = new List<GameObject>();
        if (go is null || !go) return list;
        for (var t = go.transform; t is not null; t = t.parent) list.Add(t.gameObject);
        return list;
    }

    /// <summary>
    /// Collects the raycastable graphics under one screen point while CanvasWalker passes through
    /// them in draw order.
    /// </summary>
    private sealed class HitVisitor : CanvasWalker.IVisitor
    {
        private readonly Vector2 _screen;
        private Vector2 _point;
        private Canvas? _canvas;
        private int _depth;
        public readonly List<RaycastResult> Hits = new();

        public HitVisitor(Vector2 screen) => _screen = screen;

        public void BeginBatch(Canvas canvas, float scaleFactor)
        {
            _canvas = canvas;
            // Rects are tested in canvas units: at a scale factor of 2, screen point (600, 400)
            // becomes (300, 200).
            _point = _screen / scaleFactor;
        }

        public void Graphic(Graphic graphic, in CanvasWalker.State state, bool hidden)
        {
            // Counted before the tests, so depth is the position among all graphics walked and not
            // among the hits.
            _depth++;
            if (!graphic.raycastTarget || !state.BlocksRaycasts || !state.Raycastable) return;
            var rt = graphic.rectTransform;
            if (!rt.ContainsCanvasPoint(_point)) return;
            // A graphic clipped away at this point cannot be hit, so the point must lie in all
            // enclosing masks, from the innermost outwards.
            for (var m = state.Masks; m is not null; m = m.Outer)
                if (!m.Rect.ContainsCanvasPoint(_point)) return;
            if (!graphic.IsRaycastLocationValid(_point)) return;
            Hits.Add(new RaycastResult(graphic.gameObject, graphic, _canvas, _depth, _screen));
        }

        public bool PushMask(RectTransform rect) => true;
        /// <summary>
        /// Masks are read from the state passed to Graphic, so there is nothing to undo here.
        /// </summary>
        public void PopMask() { }
    }
}
