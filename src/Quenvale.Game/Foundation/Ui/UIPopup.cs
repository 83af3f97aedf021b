using System.Numerics;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// Base of all popups: counts as shown at once and gives a small scale pop; hiding is immediate. Openers set
/// <see cref="onHide"/>; popups opened from the popup queue set it to the queue's next step.
/// </summary>
public abstract class UIPopup : UIPage
{
    public const float PopScale = 1.03f;
    public const float PopHalfDuration = 0.1f;

    /// <summary>Invoked by the popup when it closes.</summary>
    public Action? onHide { get; set; }

    public override void OnPageDestroyed() => StopTweens();

    public override void OnPageDisabled() => StopTweens();

    public override void PlayShowAnimation(Action? callback)
    {
        callback?.Invoke();
        var rt = rectTransform;
        if (rt is null || !rt) return;
        Tweens.Kill(rt);
        rt.ScaleTo(new Vector3(PopScale), PopHalfDuration)
            .OnComplete(() => { if (rt) rt.ScaleTo(Vector3.One, PopHalfDuration); });
    }

    public override void PlayHideAnimation(Action? callback) => Hide(callback);

    private void Hide(Action? callback)
    {
        DisablePage();
        callback?.Invoke();
    }

    /// <summary>
    /// The hide, then the popup's own hide action <paramref name="after"/>; a quiet close (no callback, as when every
    /// popup is closed at a restart) runs no hide action.
    /// </summary>
    protected void HideThen(Action? callback, Action? after)
    {
        if (callback is null)
        {
            Hide(null);
            return;
        }
        Hide(() =>
        {
            callback();
            after?.Invoke();
        });
    }

    /// <summary>Closes this popup through the controller (its own class), then runs <paramref name="onClosed"/>.</summary>
    protected void HideSelf(Action? onClosed = null) => UIController.HidePage(GetType(), onClosed);

    private void StopTweens()
    {
        if (rectTransform is { } rt) Tweens.Kill(rt);
    }
}
