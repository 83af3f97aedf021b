using System.Numerics;

namespace Quenvale.Engine.Particles;

/// <summary>One live particle of an emitter, in the emitter's local space.</summary>
public struct EmittedParticle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float rotation;
    public float angularVelocity;

    /// <summary>Share of the lifetime already lived, 0 to 1.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
