/*
 * Contracts through which components opt in to UI events: ExecuteEvents takes one of these
 * interfaces as its type argument and calls the live components of an active object that implement
 * it. An exception in one handler is logged there and the remaining handlers still run.
 */
namespace Quenvale.Engine.UI;

/// <summary>Marker of components that receive UI events.</summary>
public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>
/// InputField takes focus from this event; the click changes nothing when the field is not
/// interactable or already focused.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Called on press for the object that would be dragged, before any drag starts (stops scroll inertia).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
/// <summary>
/// InputField ends its edit on this event; a field that has already lost focus returns early, so
/// onEndEdit is not raised twice.
/// </summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
