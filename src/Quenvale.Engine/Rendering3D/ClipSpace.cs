using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// Projections into OpenGL's clip space from the engine's left-handed view space (x right, y up, z forward):
/// depth runs from −1 at the near plane to +1 at the far plane, and x and y keep their sides, so what is on
/// the camera's right stays on the right of the picture. Matrices are row-vector (p * M), like the rest of
/// the engine; the host transposes them for the GPU.
/// </summary>
public static class ClipSpace
{
    public static Matrix4x4 OpenGL(Camera camera, float aspect) => camera.orthographic
        ? Orthographic(camera.orthographicSize, aspect, camera.nearClipPlane, camera.farClipPlane)
        : Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);

    /// <summary>A perspective projection; <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        aspect = float.IsFinite(aspect) && aspect > 0f ? aspect : 1f;
        var t = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad / 2f);
        return new Matrix4x4(
            1f / (aspect * t), 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>An orthographic projection showing 2 × <paramref name="halfHeight"/> world units top to bottom.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        aspect = float.IsFinite(aspect) && aspect > 0f ? aspect : 1f;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>A world point in normalised device coordinates (x, y from −1 to 1, z depth) through a view-projection.</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return MathF.Abs(c.W) < 1e-12f ? new Vector3(c.X, c.Y, c.Z) : new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}
