using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>Data of any UI event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}

/// <summary>
/// The state of the touch behind a pointer event. Positions are screen pixels, y up from the bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object that took the press (the handler of pointer down, else of click).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that was hit when the press began.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Still a click candidate: no drag has taken over since the press.</summary>
    public bool eligibleForClick { get; internal set; }
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>One element under a screen point; the first of a raycast list is the topmost.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic, Canvas? canvas, int depth, Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}
