namespace Quenvale.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,
    /// <summary>The target graphic's colour is multiplied by the state's tint.</summary>
    ColorTint,
}

/// <summary>The tints of a control's states.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the controls (button, toggle, slider, input field, dropdown): an interactable switch, the
/// press state and the tint of the target graphic. A control is usable only while it, and every canvas
/// group above it, is interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) isPointerDown = false;
            ApplyState();
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic ??= gameObject.GetComponent<Graphic>();
        set
        {
            if (_targetGraphic is not null) _targetGraphic.tint = Color.white;
            _targetGraphic = value;
            ApplyState();
        }
    }

    /// <summary>Same as <see cref="targetGraphic"/>, typed for the usual case of an image.</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool isPointerDown { get; private set; }
    public bool isPointerInside { get; private set; }
    public bool hasSelection { get; private set; }

    /// <summary>Usable now: enabled, active, interactable and allowed by the canvas groups above.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select() => EventSystem.current.SetSelectedGameObject(gameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(); }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        if (_targetGraphic is not null) _targetGraphic.tint = Color.white;
    }

    protected internal override void Update()
    {
        // Groups above may change without telling the control; keep the tint in step.
        ApplyState();
    }

    /// <summary>Re-applies the state tint.</summary>
    protected void ApplyState()
    {
        var g = _targetGraphic ?? (IsDestroyed ? null : gameObject.GetComponent<Graphic>());
        if (g is null) return;
        if (transition != Transition.ColorTint) { g.tint = Color.white; return; }
        var c = colors;
        g.tint = !IsInteractable() ? c.disabledColor
            : isPointerDown ? c.pressedColor
            : c.normalColor;
    }
}
