using System.Numerics;
using Quenvale.Engine.Particles;

namespace Quenvale.Engine.Tests.Rendering3D;

public sealed class Scene3DRendererTests
{
    public Scene3DRendererTests()
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(540, 960);
    }

    private static Camera RoomCamera()
    {
        var go = new GameObject("camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 20, -8);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 65f * Mathf.Deg2Rad);
        return go.AddComponent<Camera>();
    }

    private static GameObject Prop(string name, Vector3 at, Transform? parent = null)
    {
        var go = ModelCatalog.Instantiate("Models/cube?c=#D55E00", parent);
        go.name = name;
        go.transform.localPosition = at;
        return go;
    }

    [Fact]
    public void Only_visible_renderers_of_active_objects_on_drawn_layers_are_listed_with_their_world_matrices()
    {
        var camera = RoomCamera();
        camera.cullingMask = ~(1 << 5);
        var room = new GameObject("room");
        room.transform.position = new Vector3(1, 0, 2);
        room.transform.localScale = new Vector3(2f);
        var shown = Prop("shown", new Vector3(1, 0, 0), room.transform);
        shown.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Prop("disabled", Vector3.Zero).GetComponent<MeshRenderer>()!.enabled = false;
        Prop("hidden", Vector3.Zero).GetComponent<MeshRenderer>()!.visible = false;
        Prop("inactive", Vector3.Zero).SetActive(false);
        Prop("childOfInactive", Vector3.Zero, new GameObject("off").transform).transform.parent!.gameObject.SetActive(false);
        Prop("otherLayer", Vector3.Zero).layer = 5;
        var noMesh = Prop("noMesh", Vector3.Zero);
        noMesh.GetComponent<MeshFilter>()!.sharedMesh = null;
        var ui = GameObject.CreateUI("ui");
        Prop("underUi", Vector3.Zero, ui.transform);

        var frame = new Scene3DFrame();
        Scene3DRenderer.Build(frame);

        var item = Assert.Single(frame.Items);
        Assert.Equal("shown", item.Source!.gameObject.name);
        Assert.Equal(shown.transform.localToWorldMatrix, item.World);
        Assert.Equal(new Vector3(3, 0, 2), item.World.Translation);
        Assert.True(frame.HasCamera);
    }

    [Fact]
    public void Without_a_camera_nothing_is_listed()
    {
        Prop("lonely", Vector3.Zero);
        var frame = new Scene3DFrame();
        Scene3DRenderer.Build(frame);
        Assert.False(frame.HasCamera);
        Assert.Empty(frame.Items);
    }

    [Fact]
    public void Outline_materials_the_outline_flag_the_overlay_and_the_frost_level_reach_the_item()
    {
        RoomCamera();
        var plain = Prop("plain", Vector3.Zero);
        var byMaterial = Prop("byMaterial", Vector3.UnitX);
        var byFlag = Prop("byFlag", -Vector3.UnitX);
        var frosty = Prop("frosty", Vector3.UnitZ);
        var fill = new Material("fill") { role = MaterialRole.OutlineFill, outlineColor = Color.yellow, outlineWidth = 0.08f };
        var mask = new Material("mask") { role = MaterialRole.OutlineMask };
        var overlay = new Material("overlay") { role = MaterialRole.OutlineOverlay };
        var r = byMaterial.GetComponent<MeshRenderer>()!;
        r.SetSharedMaterials(r.sharedMaterials.Append(fill).Append(mask).Append(overlay));
        var f = byFlag.GetComponent<MeshRenderer>()!;
        f.outlineEnabled = true;
        f.outlineColor = Color.white;
        frosty.GetComponent<MeshRenderer>()!.SetFloat(Material.LevelProperty, 0.25f);

        var frame = new Scene3DFrame();
        Scene3DRenderer.Build(frame);
        MeshDrawItem Of(GameObject go) => frame.Items.Single(i => i.Source!.gameObject == go);

        Assert.False(Of(plain).Outline);
        Assert.Equal(1f, Of(plain).FrostLevel);
        Assert.True(Of(byMaterial).Outline);
        Assert.Equal(Color.yellow, Of(byMaterial).OutlineColor);
        Assert.Equal(0.08f, Of(byMaterial).OutlineWidth);
        Assert.True(Of(byMaterial).Highlight);
        Assert.Equal(new Color(0xD5 / 255f, 0x5E / 255f, 0), Of(byMaterial).Color); // the surface still colours it
        Assert.True(Of(byFlag).Outline);
        Assert.False(Of(byFlag).Highlight);
        Assert.Equal(0.25f, Of(frosty).FrostLevel);
        Assert.Equal(0.75f, Of(frosty).Frost, 4);
    }

    [Fact]
    public void Frost_on_one_object_stays_on_that_object()
    {
        var template = ModelCatalog.CreateTemplate("Models/star?c=#F0E442");
        var a = ModelCatalog.Instantiate(template);
        var b = ModelCatalog.Instantiate(template);
        var shared = new Material("shared") { color = Color.red };
        a.GetComponent<MeshRenderer>()!.SetSharedMaterials(new[] { shared });
        b.GetComponent<MeshRenderer>()!.SetSharedMaterials(new[] { shared });

        a.GetComponent<MeshRenderer>()!.SetFloat(Material.LevelProperty, 0f);

        Assert.False(shared.HasProperty(Material.LevelProperty));
        Assert.Equal(0f, a.GetComponent<MeshRenderer>()!.material.GetFloat(Material.LevelProperty));
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_keeps_right_on_the_right_and_up_on_top_with_depth_from_near_to_far(bool orthographic)
    {
        var camera = RoomCamera();
        camera.orthographic = orthographic;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100f;
        var frame = new Scene3DFrame();
        frame.SetCamera(camera);
        var t = camera.transform;
        var centre = t.position + t.forward * 10f;

        var right = ClipSpace.ToNdc(centre + t.right * 2f, frame.ViewProjection);
        var up = ClipSpace.ToNdc(centre + t.up * 2f, frame.ViewProjection);
        var mid = ClipSpace.ToNdc(centre, frame.ViewProjection);
        var near = ClipSpace.ToNdc(t.position + t.forward * 0.5f, frame.ViewProjection);
        var far = ClipSpace.ToNdc(t.position + t.forward * 100f, frame.ViewProjection);

        Assert.True(right.X > 0.05f && MathF.Abs(right.Y) < 1e-4f, $"right {right}");
        Assert.True(up.Y > 0.05f && MathF.Abs(up.X) < 1e-4f, $"up {up}");
        Assert.True(MathF.Abs(mid.X) < 1e-4f && MathF.Abs(mid.Y) < 1e-4f);
        Assert.Equal(-1f, near.Z, 3);
        Assert.Equal(1f, far.Z, 3);

        // The camera's own screen mapping agrees about the sides.
        Assert.True(camera.WorldToScreenPoint(centre + t.right * 2f).X > Screen.width / 2f);
    }

    [Fact]
    public void Live_particles_of_3d_emitters_are_listed_in_world_space()
    {
        RoomCamera();
        var go = new GameObject("sparks");
        go.transform.position = new Vector3(4, 5, 6);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main = new ParticleEmitterSettings { burstCount = 5, minSpeed = 0, maxSpeed = 0, gravity = Vector3.Zero };
        ps.SetSeed(1);
        ps.Play();

        var frame = new Scene3DFrame();
        Scene3DRenderer.Build(frame);

        Assert.Equal(5, frame.Particles.Count);
        Assert.All(frame.Particles, p => Assert.Equal(new Vector3(4, 5, 6), p.Position));
    }
}

public sealed class UiParticlesTests
{
    public UiParticlesTests()
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(540, 960);
    }

    [Fact]
    public void Particles_inside_a_canvas_become_round_dots_in_window_pixels_and_3d_ones_do_not()
    {
        var canvas = Quenvale.Engine.UI.Canvas.Create("ui");
        var holder = GameObject.CreateUI("effect", canvas.rectTransform).rectTransform!;
        holder.anchorMin = holder.anchorMax = new Vector2(0.5f, 0.5f);
        holder.anchoredPosition = Vector2.Zero;
        var ps = holder.gameObject.AddComponent<ParticleSystem>();
        ps.main = new ParticleEmitterSettings { burstCount = 3, minSpeed = 0, maxSpeed = 0, gravity = Vector3.Zero, minSize = 40, maxSize = 40 };
        ps.Play();
        var world = new GameObject("sparks").AddComponent<ParticleSystem>();
        world.main = new ParticleEmitterSettings { burstCount = 4 };
        world.Play();
        GameLoop.RunFrames(1, 0.0001f);

        var list = new Quenvale.Engine.Rendering.DrawList();
        UiParticles.AppendTo(list, Screen.height);

        Assert.Equal(3, list.Items.Count);
        var scale = canvas.scaleFactor;
        foreach (var item in list.Items)
        {
            Assert.Equal(270f, item.Pivot.X, 1);
            Assert.Equal(480f, item.Pivot.Y, 1);
            Assert.Equal(item.Rect.width / 2f, item.CornerRadius, 3);
            Assert.InRange(item.Rect.width, 39f * scale, 40.01f * scale);
        }
    }
}
