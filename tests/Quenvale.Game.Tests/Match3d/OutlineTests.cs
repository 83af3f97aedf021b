using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>The outline's shared materials come from the start-up, and an outline is added once however often asked.</summary>
public sealed class OutlineTests : FoundationFixture
{
    private readonly (Material, Material, Material) _before =
        (SimpleOutline.globalFillMaterial, SimpleOutline.globalMaskMaterial, SimpleOutline.globalOverlayMaterial);

    public override void Dispose()
    {
        SimpleOutline.ApplyMaterials(_before.Item1, _before.Item2, _before.Item3);
        base.Dispose();
    }

    [Fact]
    public void The_splash_gives_the_outline_its_materials_and_the_game_its_tween_runner()
    {
        var splash = SplashController.Create();
        Assert.Same(splash.fillMaterial, SimpleOutline.globalFillMaterial);
        Assert.Same(splash.maskMaterial, SimpleOutline.globalMaskMaterial);
        Assert.Same(splash.overlayMaterial, SimpleOutline.globalOverlayMaterial);
        Assert.NotNull(TMTween.instance);
        Assert.Equal(TMTween.ObjectName, TMTween.instance!.name);
        Assert.Equal((300, 30, 0), (TMTween.UpdateTweens.Length, TMTween.FixedTweens.Length, TMTween.LateTweens.Length));

        var module = new SimpleOutlineInitModule();
        Assert.Equal("Simple Outline", module.moduleName);
        module.CreateComponent(splash);
        Assert.Same(module.fillMaterial, SimpleOutline.globalFillMaterial);
        Assert.Same(module.overlayMaterial, SimpleOutline.globalOverlayMaterial);
    }

    [Fact]
    public void An_outline_is_added_once_keeps_its_hint_state_and_comes_off_whole()
    {
        var own = new Material("Own");
        var go = new GameObject("Object");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SetSharedMaterials([own]);
        var outline = go.AddComponent<SimpleOutline>();
        outline.renderers.Add(renderer);

        outline.AddOutlineMaterials(false);
        outline.AddOutlineMaterials(true);
        Assert.Equal(new[] { own, SimpleOutline.globalFillMaterial, SimpleOutline.globalMaskMaterial }, renderer.sharedMaterials);
        outline.RemoveOutlineMaterials();
        Assert.Equal(new[] { own }, renderer.sharedMaterials);
        outline.AddOutlineMaterials(true);
        Assert.True(outline.HasOverlay);
    }
}
