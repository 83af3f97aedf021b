using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// Everything the host needs to draw one 3D view: the camera's matrices (OpenGL clip space, see
/// <see cref="ClipSpace"/>), the light, and the meshes and particles in view.
/// </summary>
public sealed class Scene3DFrame
{
    public bool HasCamera { get; internal set; }
    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;
    public Matrix4x4 ViewProjection => View * Projection;
    public Vector3 CameraPosition { get; internal set; }
    public Vector3 CameraRight { get; internal set; } = Vector3.UnitX;
    public Vector3 CameraUp { get; internal set; } = Vector3.UnitY;
    public Color Background { get; internal set; } = Color.clear;
    /// <summary>The window pixels (y up from the bottom-left) the view is drawn into; null for the whole target.</summary>
    public Rect? Viewport { get; internal set; }
    public LightState Light { get; internal set; } = LightState.Default;
    public List<MeshDrawItem> Items { get; } = new();
    public List<ParticleDrawItem> Particles { get; } = new();

    public void Clear()
    {
        HasCamera = false;
        Viewport = null;
        Items.Clear();
        Particles.Clear();
    }

    /// <summary>Sets the view from a camera, with the camera's aspect unless one is given.</summary>
    public void SetCamera(Camera camera, float? aspect = null)
    {
        HasCamera = true;
        Viewport = camera.pixelRect;
        View = camera.ViewMatrix;
        Projection = ClipSpace.OpenGL(camera, aspect ?? camera.aspect);
        CameraPosition = camera.transform.position;
        CameraRight = camera.transform.right;
        CameraUp = camera.transform.up;
        Background = camera.backgroundColor;
    }

    /// <summary>Sets the view from plain matrices (an icon's own camera).</summary>
    public void SetView(Matrix4x4 view, Matrix4x4 projection, Vector3 position, Vector3 right, Vector3 up)
    {
        HasCamera = true;
        View = view;
        Projection = projection;
        CameraPosition = position;
        CameraRight = right;
        CameraUp = up;
    }
}
