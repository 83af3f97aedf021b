using System.Numerics;

namespace Quenvale.Engine.Particles;

/// <summary>
/// A small particle emitter: plays a burst and/or a steady stream of particles that move, fall, shrink and fade,
/// stepped once per frame (or by hand with <see cref="Simulate"/>). <see cref="Play"/>, <see cref="Stop"/> and
/// <see cref="IsAlive"/> reach child emitters too, so one effect may be built from several. Drawing is the host's
/// work: it reads <see cref="Particles"/> and <see cref="ColorOf"/>/<see cref="SizeOf"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private EmittedParticle[] _particles = new EmittedParticle[16];
    private int _count;
    private float _time;
    private float _emitDebt;
    private bool _playing;
    private bool _emitting;
    private Random _random = new();

    /// <summary>The emitter's settings; changing them applies from the next emission.</summary>
    public ParticleEmitterSettings main { get; set; } = new();

    /// <summary>Starts on enable, as an effect copy switched on would.</summary>
    public bool playOnAwake { get; set; }

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<EmittedParticle> Particles => new(_particles, 0, _count);

    /// <summary>Makes the random draws repeatable (tests, screenshots).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    protected internal override void OnEnable()
    {
        if (playOnAwake && !_playing) Play(false);
    }

    /// <summary>Starts emitting from the beginning (the burst first); live particles are kept.</summary>
    public void Play(bool withChildren = true)
    {
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        Emit(main.burstCount);
        if (withChildren) ForChildren(c => c.Play(false));
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        _playing = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(c => c.Stop(false, behavior));
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(c => c.Clear(false));
    }

    /// <summary>True while emitting or while any particle (of this or, optionally, a child emitter) lives.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        if (!withChildren) return false;
        var alive = false;
        ForChildren(c => alive |= c.IsAlive(false));
        return alive;
    }

    /// <summary>Makes <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        var s = main;
        for (var i = 0; i < count && _count < Math.Max(0, s.maxParticles); i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            _particles[_count++] = NewParticle(s);
        }
    }

    /// <summary>Advances the emitter by <paramref name="deltaTime"/> seconds: emission, motion and ageing.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f || float.IsNaN(deltaTime)) return;
        var s = main;
        if (_emitting)
        {
            _time += deltaTime;
            if (s.emissionRate > 0f)
            {
                _emitDebt += s.emissionRate * deltaTime;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_time >= s.duration)
            {
                if (s.loop)
                {
                    _time = 0f;
                    Emit(s.burstCount);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += deltaTime;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += s.gravity * deltaTime;
            p.position += p.velocity * deltaTime;
            p.rotation += p.angularVelocity * deltaTime;
            i++;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>The drawn colour of a particle at its age.</summary>
    public Color ColorOf(in EmittedParticle p) => Color.Lerp(main.startColor, main.endColor, p.NormalizedAge);

    /// <summary>The drawn size of a particle at its age.</summary>
    public float SizeOf(in EmittedParticle p) => p.startSize * (1f + (main.endSizeFactor - 1f) * p.NormalizedAge);

    protected internal override void Update()
    {
        Simulate(main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    private EmittedParticle NewParticle(ParticleEmitterSettings s)
    {
        var axis = s.direction.LengthSquared() > 1e-8f ? Vector3.Normalize(s.direction) : Vector3.UnitY;
        var dir = RandomDirectionInCone(axis, Math.Clamp(s.spreadAngle, 0f, 180f) * MathF.PI / 180f);
        return new EmittedParticle
        {
            position = Vector3.Zero,
            velocity = dir * Range(s.minSpeed, s.maxSpeed),
            age = 0f,
            lifetime = Math.Max(0.01f, Range(s.minLifetime, s.maxLifetime)),
            startSize = Math.Max(0f, Range(s.minSize, s.maxSize)),
            rotation = Range(0f, 360f),
            angularVelocity = Range(-s.maxAngularSpeed, s.maxAngularSpeed),
        };
    }

    private Vector3 RandomDirectionInCone(Vector3 axis, float halfAngle)
    {
        // Uniform over the spherical cap around +Z, then turned onto the axis.
        var cosMax = MathF.Cos(halfAngle);
        var z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var phi = (float)_random.NextDouble() * 2f * MathF.PI;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var dot = Vector3.Dot(Vector3.UnitZ, axis);
        if (dot > 0.9999f) return local;
        if (dot < -0.9999f) return -local;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, axis)), MathF.Acos(dot));
        return Vector3.Transform(local, rot);
    }

    private float Range(float a, float b) => b <= a ? a : a + (float)_random.NextDouble() * (b - a);

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var child in gameObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (!ReferenceEquals(child, this)) action(child);
        }
    }
}
