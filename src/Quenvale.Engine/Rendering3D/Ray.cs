using System.Numerics;

namespace Quenvale.Engine;

/// <summary>A half-line in world space: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    /// <summary>Makes a ray; the direction is normalised (a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        var len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}
