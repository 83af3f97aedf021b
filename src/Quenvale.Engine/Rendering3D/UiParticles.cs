using System.Numerics;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;

namespace Quenvale.Engine;

/// <summary>
/// Particles of emitters that sit inside a UI canvas (their positions are in the emitter's canvas units):
/// added to the frame's draw list as round dots in window pixels, over the UI drawn so far.
/// </summary>
public static class UiParticles
{
    // Reused each frame (main thread).
    private static readonly List<ParticleSystem> Systems = new();

    /// <summary>Appends a round rect per live particle of every active UI emitter.</summary>
    public static void AppendTo(DrawList list, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(list);
        GameLoop.World.FindObjectsOfType(Systems);
        foreach (var ps in Systems)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0 || ps.transform is not RectTransform rt) continue;
            var canvas = rt.gameObject.GetComponentInParent<Canvas>();
            if (canvas is null || !canvas.isActiveAndEnabled) continue;
            var toCanvas = rt.LocalToCanvas;
            var scale = canvas.scaleFactor;
            foreach (ref readonly var p in ps.Particles)
            {
                var color = ps.ColorOf(p);
                var size = ps.SizeOf(p) * scale;
                if (color.a <= 0f || size <= 0f) continue;
                var c = Vector2.Transform(new Vector2(p.position.X, p.position.Y), toCanvas) * scale;
                var y = windowHeight - c.Y;
                var item = list.Next();
                item.Kind = DrawKind.Rect;
                item.Rect = new Rect(c.X - size / 2f, y - size / 2f, size, size);
                item.Pivot = new Vector2(c.X, y);
                item.Color = color;
                item.CornerRadius = size / 2f;
            }
        }
        Systems.Clear();
    }
}
