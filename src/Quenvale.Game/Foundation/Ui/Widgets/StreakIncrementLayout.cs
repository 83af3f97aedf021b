/*
 * Plays a badge animation as a chain of tweens in which each completion callback starts the next
 * stage. Show resets the badge and slides it out with the old count, OnSlideOut pops the text,
 * swaps in the new count and starts the return, and OnReturned hides it. With the constants here,
 * a run lasts 0.75 + 1 + 1.5 = 3.25 seconds until it hides. The badge and its text are tweened
 * separately, so both must be killed to stop a run.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>
/// The streak counter of event buttons: a badge that squashes out to the side showing the old streak, pops to
/// the new one with a sparkle, waits, slides back and hides.
/// </summary>
public sealed class StreakIncrementLayout : Behaviour
{
    public const float SlideX = 170f;
    public const float SlideDuration = 0.75f;
    public const float SettleDuration = 0.25f;
    public const float PopDuration = 0.25f;
    public const float PopScale = 1.2f;
    /// <summary>
    /// Counted from the end of the slide out, not from the end of the pop, so the 0.5 second pop
    /// takes up the first half of it.
    /// </summary>
    public const float HoldBeforeReturn = 1f;
    public const float ReturnDuration = 1.5f;
    public const float HiddenWobble = 0.25f;

    private static readonly Vector3 Tall = new(1f, 1.1f, 1f);
    private static readonly Vector3 Wide = new(1.1f, 0.9f, 1f);

    public GameObject? goThis { get; set; }
    public GameObject? goParticle { get; set; }
    public RectTransform? rtThis { get; set; }
    public RectTransform? rtText { get; set; }
    public Text? txtStreak { get; set; }

    /// <summary>Builds the default badge (a yellow pill with the count and a sparkle) under <paramref name="parent"/>, hidden.</summary>
    public static StreakIncrementLayout Create(Transform parent)
    {
        var root = UiStyle.Element("StreakIncrementLayout", parent, Vector2.Zero, new Vector2(170, 96));
        var (fill, rim) = UiStyle.ButtonColors(ColorType.Yellow);
        var back = root.gameObject.AddComponent<Image>();
        back.color = rim;
        back.cornerRadius = 48;
        back.raycastTarget = false;
        UiStyle.Panel("Face", root, new Vector2(0, 4), new Vector2(162, 84), fill, 42).raycastTarget = false;
        var particle = UiStyle.Element("Particle", root, Vector2.Zero, new Vector2(220, 150));
        foreach (var (pos, size) in new[] { (new Vector2(-88, 50), 40f), (new Vector2(92, 42), 34f), (new Vector2(70, -52), 28f), (new Vector2(-76, -46), 26f) })
        {
            var star = UiStyle.Element("Star", particle, pos, new Vector2(size, size)).gameObject.AddComponent<Image>();
            star.sprite = GeneratedSprites.Get("Sprites/star");
            star.raycastTarget = false;
        }
        var text = UiStyle.OutlinedLabel("Streak", root, "", UiStyle.FontButton, rim, new Vector2(0, 4), new Vector2(150, 80));
        var layout = root.gameObject.AddComponent<StreakIncrementLayout>();
        layout.goThis = root.gameObject;
        layout.goParticle = particle.gameObject;
        layout.rtThis = root;
        layout.rtText = text.rectTransform;
        layout.txtStreak = text;
        // The sparkle is switched off on its own as well as with the root, because Show activates
        // the root at once but the sparkle must wait for the new count.
        particle.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return layout;
    }

    /// <summary>Plays the count-up from <paramref name="pastStreak"/> to <paramref name="streak"/>.</summary>
    public void Show(int pastStreak, int streak)
    {
        // Both transforms must be set and alive, since the later callbacks use them without
        // checking again. The label and the two game objects are optional.
        if (rtThis is not { } rt || !rt || rtText is not { } text || !text) return;
        // Stops an earlier run, so that its tweens do not compete with the new ones when Show is
        // called again midway.
        Tweens.Kill(rt);
        Tweens.Kill(text);
        // A run stopped during its pop would leave the text enlarged.
        text.localScale = Vector3.One;
        if (txtStreak is not null) txtStreak.text = "x" + pastStreak;
        goParticle?.SetActive(false);
        goThis?.SetActive(true);
        rt.localScale = Tall;
        // Squash and slide take the same 0.75 seconds, so the badge is at its widest as it arrives
        // and settles to normal size while the count pops.
        rt.ScaleTo(Wide, SlideDuration).SetEase(TMEase.Type.CubicOut)
            .OnComplete(() => rt.ScaleTo(Vector3.One, SettleDuration).SetEase(TMEase.Type.CubicOut));
        rt.AnchorMoveXTo(SlideX, SlideDuration).SetEase(TMEase.Type.CubicOut).OnComplete(() => OnSlideOut(streak));
    }

    private void OnSlideOut(int streak)
    {
        var rt = rtThis!;
        var text = rtText!;
        // The count changes at the peak of the pop, 0.25 seconds in, together with the sparkle;
        // the text then shrinks back.
        text.ScaleTo(PopScale, PopDuration).OnComplete(() =>
        {
            if (txtStreak is not null) txtStreak.text = "x" + streak;
            goParticle?.SetActive(true);
            text.ScaleTo(1f, PopDuration);
        });
        rt.AnchorMoveXTo(0f, ReturnDuration).SetEase(TMEase.Type.CubicOut).SetDelay(HoldBeforeReturn).OnComplete(OnReturned);
    }

    private void OnReturned()
    {
        goThis?.SetActive(false);
        goParticle?.SetActive(false);
        var rt = rtThis!;
        // The badge is already hidden here. The wobble ends on Tall, the scale from which Show
        // starts.
        rt.ScaleTo(Wide, HiddenWobble).SetEase(TMEase.Type.CubicOut)
            .OnComplete(() => rt.ScaleTo(Tall, HiddenWobble).SetEase(TMEase.Type.CubicOut));
    }

    protected override void OnDestroy()
    {
        // Keeps pending tweens and their callbacks from running on after the badge is destroyed.
        if (rtThis is { } rt) Tweens.Kill(rt);
        if (rtText is { } text) Tweens.Kill(text);
    }
}
