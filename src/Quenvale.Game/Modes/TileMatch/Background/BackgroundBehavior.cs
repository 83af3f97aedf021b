using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The level background: sits at the far end of the board camera facing it, covers the view with its picture
/// without distortion, and places the board's frame around the field of <see cref="LevelScaler"/>.
/// </summary>
public sealed class BackgroundBehavior : Behaviour
{
    public BoardCamera? mainCamera;
    public readonly TileSpriteLayer spriteRenderer = new();
    /// <summary>The picture's drawn size in world units.</summary>
    public Vector2 spriteSize;
    /// <summary>The tiled-picture switch: a tiled picture is stretched to the view.</summary>
    public bool drawTiled;
    public TileSpriteLayer? frameSpriteRenderer;
    public Vector3 frameLocalPosition;
    public Vector2 frameSize;
    public LevelScaler.Offset levelFieldOffset = new(0.05f, 0.05f, 0.18f, 0.28f);
    public Vector2 aspect = new(9f, 19.5f);

    protected override void Start() => Place();

    /// <summary>Finds the camera and places picture and frame.</summary>
    public void Place()
    {
        mainCamera ??= GameObject.Find(BoardCamera.ObjectName)?.GetComponent<BoardCamera>();
        if (mainCamera)
        {
            var cam = mainCamera!.transform;
            transform.position = cam.position + cam.forward * (mainCamera.farClipPlane - 0.01f);
            transform.rotation = cam.rotation;
        }
        if (frameSpriteRenderer != null)
        {
            var (pos, size) = FrameRect(aspect, levelFieldOffset);
            frameLocalPosition = pos;
            frameSize = size;
        }
        var h = 2f * (mainCamera ? mainCamera!.orthographicSize : aspect.Y / 2f);
        var camAspect = mainCamera ? mainCamera!.aspect : aspect.X / aspect.Y;
        var sprite = spriteRenderer.sprite;
        var pictureAspect = sprite is null || sprite.Height == 0 ? camAspect : sprite.Width / (float)sprite.Height;
        spriteSize = PictureSize(h, camAspect, pictureAspect, drawTiled);
    }

    /// <summary>The board frame's centre and size for a design frame and margins.</summary>
    public static (Vector3 position, Vector2 size) FrameRect(Vector2 aspect, LevelScaler.Offset o)
    {
        float a = aspect.X, b = aspect.Y;
        var pos = new Vector3((a * (o.left - 0.5f) + a * (0.5f - o.right)) / 2f, (b * (o.bottom - 0.5f) + b * (0.5f - o.top)) / 2f, 0f);
        var size = new Vector2(a * (0.5f - o.right) - a * (o.left - 0.5f), b * (0.5f - o.top) - b * (o.bottom - 0.5f));
        return (pos, size);
    }

    /// <summary>The picture's size covering a view of height <paramref name="viewHeight"/> without distortion.</summary>
    public static Vector2 PictureSize(float viewHeight, float cameraAspect, float pictureAspect, bool tiled)
    {
        var h = viewHeight;
        var w = h * cameraAspect;
        if (tiled || pictureAspect <= 0f) return new Vector2(w, h);
        if (cameraAspect > pictureAspect) h = w / pictureAspect;
        else w = pictureAspect * h;
        return new Vector2(w, h);
    }
}
