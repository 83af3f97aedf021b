/*
 * Animates a button's scale and plays its tap feedback from pointer events. Press, release and
 * exit go through ScaleTo, which does nothing unless CanAnimate holds; a click plays a sound and a
 * soft vibration.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Audio;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>Press feedback for a button: shrinks while pressed, springs back on release, clicks and pulses on a tap.</summary>
public sealed class SelectableBehaviour : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float ScaleDuration = 0.05f;

    public Selectable? selectable { get; set; }
    public RectTransform? rtAnimation { get; set; }
    public float pressedSize { get; set; } = 0.95f;
    public float normalSize { get; set; } = 1f;

    private bool CanAnimate => selectable is { } s && s && s.IsInteractable() && rtAnimation is { } rt && rt;

    public void OnPointerDown(PointerEventData eventData) => ScaleTo(pressedSize);

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(normalSize);

    /// <summary>
    /// Dragging off the button restores its size without waiting for the release.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData) => ScaleTo(normalSize);

    public void OnPointerClick(PointerEventData eventData)
    {
        AudioManager.Play(AudioManager.Sounds.buttonClick);
        Vibration.Vibrate(ImpactFeedbackStyle.Soft);
    }

    private void ScaleTo(float size)
    {
        if (!CanAnimate) return;
        // A quick tap can release before the shrink ends, so the running tween is stopped first;
        // otherwise two tweens would set the same scale.
        Tweens.Kill(rtAnimation!);
        rtAnimation!.ScaleTo(new Vector3(size, size, 1f), ScaleDuration);
    }

    protected override void OnDestroy()
    {
        // Stops a tween that would otherwise go on with a target whose button is gone.
        if (rtAnimation is { } rt) Tweens.Kill(rt);
    }
}
