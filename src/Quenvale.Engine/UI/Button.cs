namespace Quenvale.Engine.UI;

/// <summary>
/// A pressable control: <see cref="onPress"/> on touch down, <see cref="onRelease"/> on touch up and
/// <see cref="onClick"/> when the touch is released over it without a drag, all only while interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();
    public UIEvent onPress { get; } = new();
    public UIEvent onRelease { get; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        var wasDown = isPointerDown;
        base.OnPointerUp(eventData);
        if (wasDown && IsInteractable()) onRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (as a tap would), if it is interactable.</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
