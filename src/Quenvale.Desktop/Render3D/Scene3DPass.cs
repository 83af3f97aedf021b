using System.Numerics;
using System.Runtime.InteropServices;
using Quenvale.Engine;
using Raylib_cs;
using EColor = Quenvale.Engine.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Quenvale.Desktop.Render3D;

/// <summary>
/// The host's 3D pass: draws a <see cref="Scene3DFrame"/> (the room seen by the main camera, or an icon's
/// view) into the current target with depth testing, then the outline hulls (front faces culled, vertices
/// pushed along the smoothed normals) and the particles. Runs before the UI pass, which draws over it.
/// </summary>
public sealed class Scene3DPass : IDisposable
{
    private readonly MeshUploads _meshes = new();
    private readonly RoomHeapPad _heapPad = new();
    private readonly RoomShader _shader;
    private readonly Scene3DFrame _frame = new();
    private readonly List<(MeshDrawItem Item, Mesh Mesh, float? Depth)> _drawOrder = new();
    private readonly List<(MeshDrawItem Item, Mesh Mesh, float? Depth)> _sorted = new();
    private readonly List<(float Depth, int Index)> _run = new();
    private Material _lit;
    private int _coveredFrames;
    private bool _uploadingWhileCovered;
    private readonly CoveredDraw _coveredDraw = new();
    private Material _flat;

    public Scene3DPass()
    {
        _shader = new RoomShader();
        _flat = Raylib.LoadMaterialDefault();
        _lit = Raylib.LoadMaterialDefault();
        if (_shader.IsLit) _lit.Shader = _shader.Shader;
        Icons = new RaylibIconRenderer(this);
    }

    /// <summary>
    /// Draws a cube each way the room is drawn (opaque with its outline hull, and blended) into a small target and into
    /// one scissored pixel of the window, so the software rasteriser compiles those shader variants at window opening
    /// rather than in the first frame of the first level (tens of milliseconds each). The window's pixel is cleared by
    /// the first frame.
    /// </summary>
    public void WarmUp()
    {
        var frame = new Scene3DFrame();
        var eye = new Vector3(0f, 0f, -3f);
        frame.SetView(Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY),
            Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 1f, 0.1f, 10f), eye, Vector3.UnitX, Vector3.UnitY);
        var cube = PrimitiveMesh.Cube();
        var half = new EColor(1f, 1f, 1f, 0.5f);
        frame.Items.Add(new MeshDrawItem(cube, Matrix4x4.Identity, EColor.white, EColor.white, true, EColor.black, 0.02f, false, 1f, null));
        frame.Items.Add(new MeshDrawItem(cube, Matrix4x4.Identity, half, half, false, EColor.black, 0f, true, 0.5f, null));
        var target = Raylib.LoadRenderTexture(8, 8);
        if (Raylib.IsRenderTextureValid(target))
        {
            Raylib.BeginTextureMode(target);
            Draw(frame, 0f, 8);
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
        }
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Draw(frame, 0f, Raylib.GetScreenHeight());
        Raylib.EndScissorMode();
        _meshes.Forget(cube);
        Icons.PrepareTarget(IconRequest.DefaultSize);
    }

    /// <summary>The icon renderer that this pass fulfils (hand it to <see cref="IconRenderer.Backend"/>).</summary>
    public RaylibIconRenderer Icons { get; }

    public bool IsLit => _shader.IsLit;

    /// <summary>Whether the heaps keep their free ends for the room now (the host then puts its trims off).</summary>
    public bool HeapPadKept => _heapPad.Kept;

    /// <summary>
    /// Draws the scene's room for the main camera into the camera's viewport (the game column in a wide
    /// window), clipped to it. False when there was nothing to draw.
    /// </summary>
    public bool DrawScene(int width, int height)
    {
        var drawn = DrawRoom(width, height);
        if (drawn) _coveredDraw.Shown(_frame.Items.Count);
        _heapPad.Tick(drawn);
        return drawn;
    }

    private bool DrawRoom(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        Scene3DRenderer.Build(_frame);
        if (!_frame.HasCamera) return false;
        var (x, y, w, h) = ViewportPixels(_frame.Viewport, width, height);
        if (w <= 0 || h <= 0) return false;
        var clipped = w < width || h < height;
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(x, y, w, h);
            Raylib.BeginScissorMode(x, height - (y + h), w, h); // raylib's scissor counts from the top
        }
        try
        {
            var bg = _frame.Background;
            if (bg.a > 0f) Raylib.ClearBackground(ToRay(bg));
            Draw(_frame, (float)Raylib.GetTime(), h);
        }
        finally
        {
            if (clipped)
            {
                Raylib.EndScissorMode();
                Rlgl.Viewport(0, 0, width, height);
            }
        }
        return true;
    }

    /// <summary>
    /// While a full-window page hides the room, the meshes its next drawn frame needs are welded and uploaded a few
    /// milliseconds' worth a frame (at least one), so the first frame that shows it (a level's pile as its loading card
    /// goes) does not upload them all at once. Once nothing is missing, the room is looked over every tenth covered
    /// frame only, and drawn behind the page when <see cref="CoveredDraw"/> says: the rasteriser then takes its frame's
    /// memory under the page (kept by <see cref="RoomHeapPad"/>), not in the first frame that shows the pile. The page
    /// draws over every pixel of it. Returns the meshes uploaded.
    /// </summary>
    public int UploadWhileCovered(int width, int height, double budgetMs = 3.0)
    {
        var uploaded = UploadMissing(width, height, budgetMs, out var ready);
        var draw = _coveredDraw.Due(ready, uploaded, _frame.Items.Count);
        if (draw) DrawRoom(width, height);
        _heapPad.Tick(draw);
        return uploaded;
    }

    /// <summary>Uploads what the room's next frame misses; <paramref name="ready"/> when it was looked over and nothing is missing.</summary>
    private int UploadMissing(int width, int height, double budgetMs, out bool ready)
    {
        ready = false;
        if (width <= 0 || height <= 0) return 0;
        if (!_uploadingWhileCovered && _coveredFrames++ % 10 != 0) return 0;
        _uploadingWhileCovered = false;
        Scene3DRenderer.Build(_frame);
        if (!_frame.HasCamera) return 0;
        var (_, _, w, h) = ViewportPixels(_frame.Viewport, width, height);
        if (w <= 0 || h <= 0) return 0;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var uploaded = 0;
        foreach (var shape in MissingShapes(_frame, h, _meshes.Has))
        {
            if (uploaded > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs)
            {
                _uploadingWhileCovered = true;
                return uploaded;
            }
            _meshes.Get(shape);
            uploaded++;
        }
        ready = true;
        return uploaded;
    }

    /// <summary>The shapes (at the detail the draw would pick) of the frame's items that have no GPU copy yet, each once.</summary>
    internal static IEnumerable<Quenvale.Engine.Mesh> MissingShapes(Scene3DFrame frame, int pixelHeight, Func<Quenvale.Engine.Mesh, bool> uploaded)
    {
        var viewProjection = frame.ViewProjection;
        var projection = frame.Projection;
        var seen = new HashSet<int>();
        foreach (var item in frame.Items)
        {
            var shape = MeshDetail.For(item.Mesh, PixelsPerUnit(item.World, item.Mesh.bounds, viewProjection, projection, pixelHeight));
            if (uploaded(shape) || !seen.Add(shape.InstanceId)) continue;
            yield return shape;
        }
    }

    /// <summary>The viewport as whole pixels inside the window (the whole window without one).</summary>
    public static (int x, int y, int width, int height) ViewportPixels(Rect? viewport, int width, int height)
    {
        if (viewport is not { } r) return (0, 0, width, height);
        var x0 = Math.Clamp((int)MathF.Round(r.xMin), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(r.yMin), 0, height);
        var x1 = Math.Clamp((int)MathF.Round(r.xMax), x0, width);
        var y1 = Math.Clamp((int)MathF.Round(r.yMax), y0, height);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Draws a frame into whatever target is bound (window or render texture) whose view is
    /// <paramref name="pixelHeight"/> pixels tall; round shapes small on screen are drawn from their coarser versions.
    /// </summary>
    public void Draw(Scene3DFrame frame, float time, int pixelHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        try
        {
            _shader.SetFrame(frame);
            _shader.Begin();
            var pulse = 0.5f + 0.5f * MathF.Sin(time * 6f);
            var blending = true;
            var viewProjection = frame.ViewProjection;
            var projection = frame.Projection;
            foreach (var (item, mesh, _) in NearestFirst(frame, viewProjection, projection, pixelHeight))
            {
                // An opaque surface over the room blends to itself: without blending the rasteriser skips reading
                // the target back for every pixel it covers.
                var opaque = IsOpaque(item);
                if (opaque == blending)
                {
                    if (opaque) Rlgl.DisableColorBlend();
                    else Rlgl.EnableColorBlend();
                    blending = !opaque;
                }
                Rlgl.SetCullFace(1); // back faces
                DrawOne(mesh, item, push: 0f, item.Highlight ? pulse : 0f);
                if (item.Outline && item.OutlineWidth > 0f)
                {
                    Rlgl.SetCullFace(0); // front faces: only the pushed-out hull's far side shows, as a rim
                    DrawOne(mesh, item, item.OutlineWidth, 0f);
                }
            }
            _shader.End();
            Rlgl.SetCullFace(1);
            if (!blending) Rlgl.EnableColorBlend();
            DrawParticles(frame);
        }
        finally
        {
            _shader.End(); // again, if an item threw inside the run
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    /// <summary>
    /// The frame's items with the meshes to draw them from, opaque ones nearest first: the rasteriser tests depth before
    /// it shades, so what a nearer object already hides costs little (level 271's pile: a fifth less rasterising).
    /// Opaque items move only within the runs between blended or outlined ones, which keep their places, so nothing is
    /// blended over anything other than before; among opaque items the depth test decides what shows, whatever the order.
    /// </summary>
    internal List<(MeshDrawItem Item, Mesh Mesh, float? Depth)> NearestFirst(Scene3DFrame frame, in Matrix4x4 viewProjection, in Matrix4x4 projection, int pixelHeight)
    {
        _drawOrder.Clear();
        var perspective = projection.M34 != 0f;
        foreach (var item in frame.Items)
        {
            var shape = MeshDetail.For(item.Mesh, PixelsPerUnit(item.World, item.Mesh.bounds, viewProjection, projection, pixelHeight));
            if (_meshes.Get(shape) is not { } mesh) continue;
            var movable = IsOpaque(item) && !(item.Outline && item.OutlineWidth > 0f);
            _drawOrder.Add((item, mesh, movable ? ViewDepth(item, viewProjection, perspective) : null));
        }
        SortRuns(_drawOrder, static e => e.Depth, _run, _sorted);
        return _drawOrder;
    }

    /// <summary>
    /// Sorts each run of entries that have a key (between entries without one, which keep their places) by ascending key;
    /// entries with equal keys keep their order.
    /// </summary>
    internal static void SortRuns<T>(List<T> entries, Func<T, float?> keyOf, List<(float Key, int Index)> run, List<T> scratch)
    {
        run.Clear();
        for (var i = 0; i <= entries.Count; i++)
        {
            if (i < entries.Count && keyOf(entries[i]) is { } key)
            {
                run.Add((key, i));
                continue;
            }
            if (run.Count > 1)
            {
                CollectionsMarshal.AsSpan(run).Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));
                scratch.Clear();
                foreach (var (_, index) in run) scratch.Add(entries[index]);
                var start = i - scratch.Count;
                for (var k = 0; k < scratch.Count; k++) entries[start + k] = scratch[k];
            }
            run.Clear();
        }
    }

    /// <summary>How far the centre of an item's bounds lies along the view (clip w in perspective, clip z in orthographic).</summary>
    internal static float ViewDepth(in MeshDrawItem item, in Matrix4x4 viewProjection, bool perspective)
    {
        var centre = Vector3.Transform(item.Mesh.bounds.center, item.World);
        var clip = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
        var depth = perspective ? clip.W : clip.Z;
        return float.IsFinite(depth) ? depth : float.MaxValue;
    }

    /// <summary>
    /// How many screen pixels one local unit of an item covers at its nearest: its largest scale, seen at the depth of its
    /// bounds' near side (perspective) or anywhere (orthographic). Infinite when the item reaches the eye.
    /// </summary>
    internal static float PixelsPerUnit(in Matrix4x4 world, MeshBounds bounds, in Matrix4x4 viewProjection, in Matrix4x4 projection, int pixelHeight)
    {
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var w = 1f;
        if (projection.M34 != 0f)
        {
            var centre = Vector3.Transform(bounds.center, world);
            var clip = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
            // w is the distance along the view axis, times the projection's own factor.
            w = clip.W - bounds.extents.Length() * scale * MathF.Abs(projection.M34);
            if (!(w > 1e-4f)) return float.PositiveInfinity;
        }
        return scale * MathF.Abs(projection.M22) / w * pixelHeight / 2f;
    }

    /// <summary>Whether every colour the item draws in (its two, and its outline's when it has one) is fully opaque.</summary>
    internal static bool IsOpaque(in MeshDrawItem item) =>
        item.Color.a >= 1f && item.SecondColor.a >= 1f && (!item.Outline || item.OutlineColor.a >= 1f);

    private void DrawOne(Mesh mesh, in MeshDrawItem item, float push, float highlight)
    {
        var world = Matrix4x4.Transpose(item.World);
        if (_shader.IsLit)
        {
            _shader.SetItem(item, push, item.OutlineColor, highlight);
            if (RoomShader.DrawMesh(mesh)) return;
            // No vertex array: raylib's own draw binds the buffers, then unbinds the program the run keeps.
            Raylib.DrawMesh(mesh, _lit, world);
            _shader.Begin();
            return;
        }
        // Flat fallback: the hull is the object scaled up a little about its centre.
        SetDiffuse(ref _flat, push > 0f ? item.OutlineColor : item.Color);
        if (push > 0f)
        {
            var size = item.Mesh.bounds.size;
            var s = 1f + 2f * push / MathF.Max(1e-3f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
            var c = item.Mesh.bounds.center;
            world = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(c) * item.World);
        }
        Raylib.DrawMesh(mesh, _flat, world);
    }

    private static unsafe void SetDiffuse(ref Material material, EColor color) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(color);

    private static void DrawParticles(Scene3DFrame frame)
    {
        if (frame.Particles.Count == 0) return;
        Rlgl.DisableDepthMask(); // soft sparks do not hide each other
        Rlgl.DisableBackfaceCulling();
        const int sides = 8;
        foreach (var p in frame.Particles)
        {
            Rlgl.CheckRenderBatchLimit(sides * 3);
            Rlgl.Begin(DrawMode.Triangles);
            var c = ToRay(p.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var r = p.Size / 2f;
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                var v0 = p.Position + (frame.CameraRight * MathF.Cos(a0) + frame.CameraUp * MathF.Sin(a0)) * r;
                var v1 = p.Position + (frame.CameraRight * MathF.Cos(a1) + frame.CameraUp * MathF.Sin(a1)) * r;
                Rlgl.Vertex3f(p.Position.X, p.Position.Y, p.Position.Z);
                Rlgl.Vertex3f(v0.X, v0.Y, v0.Z);
                Rlgl.Vertex3f(v1.X, v1.Y, v1.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    internal static Raylib_cs.Color ToRay(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        Icons.Dispose();
        _meshes.Dispose();
        _lit.Shader = _flat.Shader; // the shader is unloaded on its own below
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_flat);
        _shader.Dispose();
    }
}
