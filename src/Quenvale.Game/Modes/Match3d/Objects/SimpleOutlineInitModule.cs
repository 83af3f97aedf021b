using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Shell.Startup;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>
/// The start-up module "Simple Outline": the room objects' three shared outline materials, and the tween runner
/// the whole game uses.
/// </summary>
public sealed class SimpleOutlineInitModule : InitModule
{
    public const int TweenUpdateCapacity = 300;
    public const int TweenFixedCapacity = 30;
    public const int TweenLateCapacity = 0;

    public SimpleOutlineInitModule() => moduleName = "Simple Outline";

    public Material fillMaterial { get; set; } = SimpleOutline.CreateFillMaterial();
    public Material maskMaterial { get; set; } = SimpleOutline.CreateMaskMaterial();
    public Material overlayMaterial { get; set; } = SimpleOutline.CreateOverlayMaterial();

    public override void CreateComponent(SplashController splashController) => Apply(fillMaterial, maskMaterial, overlayMaterial);

    /// <summary>
    /// Makes the three materials the outline's shared ones and starts the "Tween" runner, kept for the whole run,
    /// with room for 300 per-frame, 30 per-physics-step and no after-frame tweens and its own logs off.
    /// </summary>
    public static TMTween Apply(Material fill, Material mask, Material overlay)
    {
        SimpleOutline.ApplyMaterials(fill, mask, overlay);
        var runner = TMTween.EnsureRunner();
        TMTween.Initialise(TweenUpdateCapacity, TweenFixedCapacity, TweenLateCapacity, false);
        return runner;
    }
}
