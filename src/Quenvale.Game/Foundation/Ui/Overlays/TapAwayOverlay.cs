using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Overlays;

/// <summary>
/// An overlay that closes when the player taps elsewhere: it holds the event system's selection while open, so
/// any tap outside it deselects it. A tap on the element that opened it closes it and keeps it closed for a moment.
/// </summary>
public abstract class TapAwayOverlay : Behaviour, ISelectHandler, IDeselectHandler
{
    public const int ReopenGuardFrames = 20;

    /// <summary>The area that counts as inside the overlay.</summary>
    protected abstract RectTransform? InsideArea { get; }

    /// <summary>The element that opened the overlay.</summary>
    protected abstract RectTransform? Target { get; }

    /// <summary>A tap on the target closed the overlay: the target's own tap must not reopen it.</summary>
    protected abstract void SetCanShowNewPopup(bool value);

    protected override void OnEnable() => EventSystem.current.SetSelectedGameObject(gameObject);

    public void OnSelect(BaseEventData eventData) { }

    public void OnDeselect(BaseEventData eventData)
    {
        if (!this) return;
        var pointer = eventData is PointerEventData p ? p.position : Input.CurrentTouch?.position ?? Vector2.Zero;
        if (Contains(InsideArea, pointer))
        {
            Scheduler.StartCoroutine(Reselect(), this);
            return;
        }
        if (Contains(Target, pointer))
        {
            SetCanShowNewPopup(false);
            Scheduler.StartCoroutine(AllowAgainLater(this), null);
        }
        else
        {
            SetCanShowNewPopup(true);
        }
        Destroy(gameObject);
    }

    private System.Collections.IEnumerator Reselect()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (this && gameObject.activeInHierarchy) EventSystem.current.SetSelectedGameObject(gameObject);
    }

    private static System.Collections.IEnumerator AllowAgainLater(TapAwayOverlay overlay)
    {
        for (var i = 0; i < ReopenGuardFrames; i++) yield return new WaitForEndOfFrame();
        overlay.SetCanShowNewPopup(true);
    }

    /// <summary>Whether a screen point (pixels, y up) lies inside a rectangle.</summary>
    protected static bool Contains(RectTransform? rect, Vector2 screenPoint)
    {
        if (rect is null || !rect) return false;
        var canvas = rect.gameObject.GetComponentInParent<Canvas>();
        var scale = canvas?.rootCanvas.scaleFactor ?? 1f;
        return rect.ContainsCanvasPoint(screenPoint / scale);
    }

    /// <summary>The centre of a rectangle in the root canvas's units.</summary>
    protected static Vector2 CanvasCentre(RectTransform rect)
    {
        var c = rect.GetCanvasCorners();
        return (c[0] + c[2]) / 2f;
    }
}
