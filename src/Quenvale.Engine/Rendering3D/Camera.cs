using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// A 3D camera on a game object: it looks along its transform's forward (+z), with +x right and +y up on
/// screen (left-handed, like the transform's axes). Screen points are window pixels with y up from the
/// bottom-left. <see cref="main"/> is the first enabled camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled = new();
    private float _fieldOfView = 60f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private float _orthographicSize = 5f;

    static Camera()
    {
        GameLoop.Resetting += Enabled.Clear;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
                if (c.isActiveAndEnabled && c.gameObject.tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera, ordered by <see cref="depth"/> (drawn first to last).</summary>
    public static IReadOnlyList<Camera> allCameras =>
        Enabled.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();

    /// <summary>Vertical field of view in degrees (1 to 179). Default 60.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float nearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = float.IsFinite(value) ? Math.Max(1e-4f, value) : 0.3f;
    }

    public float farClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = float.IsFinite(value) ? Math.Max(_nearClipPlane + 1e-3f, value) : 1000f;
    }

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic. Default 5.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 0f ? value : 5f;
    }

    /// <summary>Draw order among cameras (lower first).</summary>
    public float depth { get; set; }

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers this camera draws.</summary>
    public int cullingMask { get; set; } = ~0;

    /// <summary>
    /// The part of the window the camera draws into, as fractions of the window (x, y up from the bottom-left,
    /// width, height); the whole window by default. Points on screen stay window pixels.
    /// </summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            float x = Clamp01(value.x), y = Clamp01(value.y);
            var w = Math.Clamp(float.IsFinite(value.width) ? value.width : 1f, 0f, 1f - x);
            var h = Math.Clamp(float.IsFinite(value.height) ? value.height : 1f, 0f, 1f - y);
            _rect = w > 0f && h > 0f ? new Rect(x, y, w, h) : new Rect(0f, 0f, 1f, 1f);
        }
    }
    private Rect _rect = new(0f, 0f, 1f, 1f);

    /// <summary><see cref="rect"/> in window pixels.</summary>
    public Rect pixelRect => new(_rect.x * Screen.width, _rect.y * Screen.height, _rect.width * Screen.width, _rect.height * Screen.height);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Width over height; the viewport's unless set. Setting 0 or less goes back to the viewport's.</summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : pixelRect.width / Math.Max(1e-3f, pixelRect.height);
        set => _aspect = float.IsFinite(value) && value > 0f ? value : 0f;
    }
    private float _aspect;

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>World to view space: x right, y up, z forward (depth).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(transform.rotation)) *
                        Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space (left-handed, depth 0 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(2f * _orthographicSize * aspect, 2f * _orthographicSize, _nearClipPlane, _farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * Mathf.Deg2Rad, aspect, _nearClipPlane, _farClipPlane);

    /// <summary>The ray from the camera through a screen point (pixels, y up), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPosition)
    {
        var (nx, ny) = ToNdc(screenPosition);
        var t = transform;
        var forward = t.forward;
        var right = t.right;
        var up = t.up;
        if (orthographic)
        {
            var origin = t.position + right * (nx * _orthographicSize * aspect) + up * (ny * _orthographicSize) + forward * _nearClipPlane;
            return new Ray(origin, forward);
        }
        var tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
        var dir = Vector3.Normalize(forward + right * (nx * tan * aspect) + up * (ny * tan));
        var along = Vector3.Dot(dir, forward);
        return new Ray(t.position + dir * (_nearClipPlane / along), dir);
    }

    public Ray ScreenPointToRay(Vector3 screenPosition) => ScreenPointToRay(new Vector2(screenPosition.X, screenPosition.Y));

    /// <summary>
    /// A world point on screen: x and y in pixels (y up), z its depth in front of the camera in world units
    /// (negative behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPosition)
    {
        var view = Vector3.Transform(worldPosition, ViewMatrix);
        float nx, ny;
        if (orthographic)
        {
            nx = view.X / (_orthographicSize * aspect);
            ny = view.Y / _orthographicSize;
        }
        else
        {
            var tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
            var z = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            nx = view.X / (z * tan * aspect);
            ny = view.Y / (z * tan);
        }
        var r = pixelRect;
        return new Vector3(r.x + (nx + 1f) * 0.5f * r.width, r.y + (ny + 1f) * 0.5f * r.height, view.Z);
    }

    /// <summary>The world point at a screen point (pixels, y up) and a depth (z, world units in front of the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPosition)
    {
        var (nx, ny) = ToNdc(new Vector2(screenPosition.X, screenPosition.Y));
        var t = transform;
        var depth = screenPosition.Z;
        if (orthographic)
            return t.position + t.right * (nx * _orthographicSize * aspect) + t.up * (ny * _orthographicSize) + t.forward * depth;
        var tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
        return t.position + t.forward * depth + t.right * (nx * tan * aspect * depth) + t.up * (ny * tan * depth);
    }

    /// <summary>A screen point (pixels) as viewport coordinates (0..1 across the camera's viewport).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        return new((p.X - r.x) / Math.Max(1e-3f, r.width), (p.Y - r.y) / Math.Max(1e-3f, r.height), p.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 worldPosition) => ScreenToViewportPoint(WorldToScreenPoint(worldPosition));

    private (float, float) ToNdc(Vector2 screen)
    {
        var r = pixelRect;
        return ((screen.X - r.x) / Math.Max(1e-3f, r.width) * 2f - 1f, (screen.Y - r.y) / Math.Max(1e-3f, r.height) * 2f - 1f);
    }

    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    protected internal override void OnDestroy() => Enabled.Remove(this);
}
