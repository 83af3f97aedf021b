/*
 * Blocks the view with a dimmed screen and a disc whose indicator pulses and turns until the page
 * is disabled. BuildLayout creates the indicator, PlayShowAnimation starts its two endless tweens
 * on top of the base animation, and OnPageDisabled stops them.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Popups;

/// <summary>A pulsing wait indicator shown during network operations.</summary>
public sealed class ProgressPopup : UIPopup
{
    public RectTransform? trProgressImage { get; private set; }

    protected override void BuildLayout()
    {
        var root = (RectTransform)transform;
        var dim = UiStyle.Stretched("Dim", root).gameObject.AddComponent<Image>();
        dim.color = UiStyle.Dim;
        var disc = UiStyle.Panel("Disc", root, Vector2.Zero, new Vector2(260, 260), UiStyle.Paper, 130);
        disc.raycastTarget = false;
        trProgressImage = UiStyle.Element("Indicator", disc.rectTransform, Vector2.Zero, new Vector2(170, 170));
        var image = trProgressImage.gameObject.AddComponent<Image>();
        image.sprite = GeneratedSprites.Get("gen:ring?s=170&c=#6C4FD8&t=0.28");
        image.raycastTarget = false;
        // A child of the indicator, so it circles with it; 62 up plus its radius of 20 is 82, just
        // inside the 85 half-width.
        var dot = UiStyle.Element("Dot", trProgressImage, new Vector2(0, 62), new Vector2(40, 40)).gameObject.AddComponent<Image>();
        dot.sprite = GeneratedSprites.Get("gen:circle?s=40&c=#FFC53D");
        dot.raycastTarget = false;
        rectTransform = disc.rectTransform;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        var rt = trProgressImage!;
        // A repeated show must not stack loops, and a stopped pulse may have left the scale
        // anywhere up to 1.1, hence the reset.
        Tweens.Kill(rt);
        rt.localScale = Vector3.One;
        rt.ScaleTo(new Vector3(1.1f, 1.1f, 1f), 1.5f).SetLoops(-1, LoopType.Yoyo);
        rt.RotateZTo(-360f, 3f).SetLoops(-1, LoopType.Restart);
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        if (trProgressImage is { } rt) Tweens.Kill(rt);
    }
}
