using System.Numerics;
using Quenvale.Engine.Particles;

namespace Quenvale.Engine;

/// <summary>
/// Walks the scene's 3D objects (everything outside the UI canvases) and lists what a camera sees: every
/// enabled, visible mesh renderer with a mesh on an active object of a layer the camera draws, and the
/// live particles of 3D particle systems. The host draws the list; nothing here knows how.
/// </summary>
public static class Scene3DRenderer
{
    /// <summary>
    /// Fills <paramref name="frame"/> for <paramref name="camera"/> (default: the main camera). Without a
    /// camera the frame stays empty and <see cref="Scene3DFrame.HasCamera"/> false.
    /// </summary>
    public static void Build(Scene3DFrame frame, Camera? camera = null, float? aspect = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Clear();
        camera ??= Camera.main;
        if (camera is null || !camera) return;
        frame.SetCamera(camera, aspect);
        frame.Light = LightState.Of(Light.main);
        var mask = camera.cullingMask;
        foreach (var root in GameLoop.World.Roots)
            Walk(root, frame, mask, includeInactive: false);
    }

    /// <summary>
    /// Adds the meshes of one object and its children whatever the layer, inactive ones too when asked
    /// (an icon's copy may be kept out of the room that way).
    /// </summary>
    public static void CollectSubtree(GameObject root, Scene3DFrame frame, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (root is null || !root) return;
        Walk(root, frame, ~0, includeInactive, isRoot: true);
    }

    /// <summary>The world box around the meshes of an object and its children (null without any).</summary>
    public static MeshBounds? BoundsOf(GameObject root, bool includeInactive = true)
    {
        var frame = new Scene3DFrame();
        CollectSubtree(root, frame, includeInactive);
        MeshBounds? box = null;
        foreach (var item in frame.Items)
        {
            var b = item.Mesh.bounds.Transformed(item.World);
            box = box is { } x ? x.Encapsulate(b) : b;
        }
        return box;
    }

    private static void Walk(GameObject go, Scene3DFrame frame, int mask, bool includeInactive, bool isRoot = false)
    {
        if (!go) return;
        if (!includeInactive && !go.activeSelf) return;
        if (go.transform is RectTransform && !isRoot) return; // the UI pass draws canvases
        var inMask = (mask & (1 << (go.layer & 31))) != 0;
        if (inMask)
        {
            var components = go.components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case MeshRenderer r: AddRenderer(r, frame); break;
                    case ParticleSystem ps when ps.enabled || includeInactive: AddParticles(ps, frame); break;
                }
            }
        }
        // Indexed: a foreach over the read-only list boxes its enumerator, every object every frame.
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
            Walk(t.GetChild(i).gameObject, frame, mask, includeInactive);
    }

    private static void AddRenderer(MeshRenderer r, Scene3DFrame frame)
    {
        if (!r.enabled || !r.visible || r.IsDestroyed) return;
        var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.triangleCount == 0) return;
        var surface = r.sharedMaterial;
        var outlineMat = r.outlineMaterial;
        var outline = r.hasOutline;
        frame.Items.Add(new MeshDrawItem(
            mesh,
            r.transform.localToWorldMatrix,
            surface?.color ?? Color.white,
            surface?.secondColor ?? surface?.color ?? Color.white,
            outline,
            outlineMat?.outlineColor ?? r.outlineColor,
            Math.Max(0f, outlineMat?.outlineWidth ?? r.outlineWidth),
            r.hasOverlay,
            surface?.GetFloatOr(Material.LevelProperty, 1f) ?? 1f,
            r));
    }

    private static void AddParticles(ParticleSystem ps, Scene3DFrame frame)
    {
        if (ps.particleCount == 0) return;
        var world = ps.transform.localToWorldMatrix;
        foreach (ref readonly var p in ps.Particles)
        {
            var color = ps.ColorOf(p);
            if (color.a <= 0f) continue;
            frame.Particles.Add(new ParticleDrawItem(Vector3.Transform(p.position, world), ps.SizeOf(p), p.rotation, color));
        }
    }
}
