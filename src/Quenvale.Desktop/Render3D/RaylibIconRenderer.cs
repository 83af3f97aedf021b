using System.Buffers;
using Quenvale.Engine;
using Raylib_cs;

namespace Quenvale.Desktop.Render3D;

/// <summary>
/// Fulfils icon requests with the 3D pass: each queued object is drawn by an orthographic camera fitted
/// around it into a square render texture cleared to transparent, read back, turned into an engine sprite on a
/// worker and handed to the caller on the main thread. Requests wait for the host's frame (<see cref="RenderPending"/>).
/// </summary>
public sealed class RaylibIconRenderer : IIconRenderBackend, IDisposable
{
    private readonly Scene3DPass _pass;
    private readonly Queue<(IconRequest Request, Action<Sprite> Done)> _queue = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();

    internal RaylibIconRenderer(Scene3DPass pass) => _pass = pass;

    public int Pending => _queue.Count;

    public void Enqueue(IconRequest request, Action<Sprite> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        _queue.Enqueue((request, done));
    }

    /// <summary>How long a frame spends on icons at most once it has drawn one: a level's goals ask for several at once.</summary>
    internal static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// Draws queued icons, at least one and then another only while the last one's time still fits in
    /// <see cref="FrameBudget"/> (the rest wait for the next frames); call outside the window's drawing (before
    /// BeginDrawing).
    /// </summary>
    public void RenderPending()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var last = TimeSpan.Zero;
        while (_queue.Count > 0)
        {
            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
            if (last > TimeSpan.Zero && elapsed + last > FrameBudget) break;
            var iconStart = System.Diagnostics.Stopwatch.GetTimestamp();
            var (request, done) = _queue.Dequeue();
            try
            {
                if (ReadBack(request) is { } pixels) FinishOnWorker(request, pixels, done);
                else GameLoop.Post(() => done(IconRenderer.FallbackSprite(request)));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, $"Icon of '{SafeName(request)}' could not be drawn");
                GameLoop.Post(() => done(IconRenderer.FallbackSprite(request)));
            }
            last = System.Diagnostics.Stopwatch.GetElapsedTime(iconStart);
        }
    }

    /// <summary>Makes the render target of the usual icon size now, so the first level's goals do not wait on it.</summary>
    internal void PrepareTarget(int size) => TargetOf(size);

    /// <summary>
    /// Turning a read-back picture into a sprite (rows flipped, pixels packed) took the main thread 5-12 ms an icon;
    /// it needs nothing of the window, so a worker does it and the sprite reaches the caller a frame or so later.
    /// </summary>
    private static void FinishOnWorker(IconRequest request, ReadBackPixels pixels, Action<Sprite> done)
    {
        var key = request.key;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Sprite? sprite = null;
            try
            {
                var rgba = pixels.Rgba.AsSpan(0, pixels.Size * pixels.Size * 4);
                FlipRows(rgba, pixels.Size * 4);
                sprite = Sprite.FromPixels(key, pixels.Size, pixels.Size, rgba);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Icon '{key}' could not be made");
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(pixels.Rgba);
            }
            GameLoop.Post(() => done(sprite ?? IconRenderer.FallbackSprite(request)));
        }, null);
    }

    /// <summary>GL rows run bottom-up; sprites run top-down.</summary>
    internal static void FlipRows(Span<byte> rgba, int stride)
    {
        var rows = rgba.Length / stride;
        var temp = new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * stride, stride);
            var b = rgba.Slice(bottom * stride, stride);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
    }

    /// <summary>Pixels read back into a pooled buffer (it may be longer than the picture): a 512 px icon is a megabyte,
    /// and a fresh one each on the large-object heap brought a full collection into a level's first frames.</summary>
    private readonly record struct ReadBackPixels(byte[] Rgba, int Size);

    /// <summary>Draws the request's object into its target and copies the pixels out as GL holds them (bottom row first).</summary>
    private unsafe ReadBackPixels? ReadBack(IconRequest request)
    {
        if (!request.target) return null;
        var frame = new Scene3DFrame();
        Scene3DRenderer.CollectSubtree(request.target, frame, includeInactive: true);
        if (frame.Items.Count == 0) return null;
        MeshBounds? box = null;
        foreach (var item in frame.Items)
        {
            var b = item.Mesh.bounds.Transformed(item.World);
            box = box is { } x ? x.Encapsulate(b) : b;
        }
        var dir = request.camera is { } cam && cam ? cam.transform.forward : request.viewDirection;
        var view = IconRenderer.Fit(box!.Value, dir, request.padding);
        frame.SetView(view.View, view.Projection, view.Position, view.Right, view.Up);
        frame.Light = LightState.Of(request.light is { } l && l ? l : Light.main);

        var size = request.size;
        if (TargetOf(size) is not { } target) return null;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Scene3DPass.ToRay(request.background));
        _pass.Draw(frame, 0f, size);
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        if (image.Data == null) return null; // the read-back failed: the caller gets the fallback picture
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var length = size * size * 4;
            var pixels = ArrayPool<byte>.Shared.Rent(length);
            new ReadOnlySpan<byte>(image.Data, length).CopyTo(pixels);
            return new ReadBackPixels(pixels, size);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private RenderTexture2D? TargetOf(int size)
    {
        if (_targets.TryGetValue(size, out var target)) return target;
        target = Raylib.LoadRenderTexture(size, size);
        if (!Raylib.IsRenderTextureValid(target)) return null;
        _targets[size] = target;
        return target;
    }

    private static string SafeName(IconRequest r) => r.target ? r.target.name : "?";

    public void Dispose()
    {
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        _queue.Clear();
    }
}
