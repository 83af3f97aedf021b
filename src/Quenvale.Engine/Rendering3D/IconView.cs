using System.Numerics;

namespace Quenvale.Engine;

/// <summary>An icon camera's pose and orthographic frame, fitted around an object's bounds.</summary>
public readonly record struct IconView(Vector3 Position, Quaternion Rotation, float HalfHeight, float Near, float Far)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 View
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            return Matrix4x4.Invert(world, out var v) ? v : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 Projection => ClipSpace.Orthographic(HalfHeight, 1f, Near, Far);
}
