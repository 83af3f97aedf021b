using System.Numerics;

namespace Quenvale.Engine.Particles;

/// <summary>
/// How an emitter makes its particles: a burst at the start and/or a steady rate for <see cref="duration"/>
/// seconds, each particle with a random lifetime, speed and direction inside a cone, pulled by gravity and
/// fading from <see cref="startColor"/> to <see cref="endColor"/>. Plain data; copy it with <see cref="Clone"/>.
/// </summary>
public sealed class ParticleEmitterSettings
{
    /// <summary>Seconds the emitter emits for one play; with <see cref="loop"/> it starts over.</summary>
    public float duration = 1f;
    public bool loop;
    /// <summary>Particles made at once when play starts.</summary>
    public int burstCount = 12;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate;
    public float minLifetime = 0.4f;
    public float maxLifetime = 0.8f;
    public float minSpeed = 1f;
    public float maxSpeed = 3f;
    public float minSize = 0.1f;
    public float maxSize = 0.25f;
    /// <summary>Size at the end of a particle's life as a share of its start size.</summary>
    public float endSizeFactor = 0.2f;
    /// <summary>Direction of the emission cone's axis (normalised when used).</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float spreadAngle = 180f;
    /// <summary>Acceleration in units per second squared (y up).</summary>
    public Vector3 gravity = new(0f, -4f, 0f);
    public float maxAngularSpeed = 180f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Asset key of the sprite each particle is drawn with.</summary>
    public string spriteKey = "Sprites/dot";
    /// <summary>Counts real time, so a paused game (time scale 0) still plays the effect.</summary>
    public bool useUnscaledTime;
    /// <summary>Upper bound of live particles; further emissions are dropped.</summary>
    public int maxParticles = 200;

    public ParticleEmitterSettings Clone() => (ParticleEmitterSettings)MemberwiseClone();
}
