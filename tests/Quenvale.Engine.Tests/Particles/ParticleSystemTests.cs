/*
 * Checks how ParticleSystem emits, ages and stops its particles, and how children and paused time
 * affect it. xUnit builds a new instance for each test, so the constructor gives each one a
 * freshly reset GameLoop on a manual clock. Emitter then builds a seeded system and assigns its
 * settings before Play, because a burst is counted as soon as Play returns. Time moves on only
 * through GameLoop.RunSeconds, or through Simulate on a single system.
 */
using Quenvale.Engine.Particles;

namespace Quenvale.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    public ParticleSystemTests() => GameLoop.Reset(new ManualClock());

    private static ParticleSystem Emitter(ParticleEmitterSettings settings, GameObject? parent = null)
    {
        var go = new GameObject("Emitter");
        if (parent != null) go.transform.SetParent(parent.transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main = settings;
        ps.SetSeed(7);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_the_emitter_then_stops()
    {
        var ps = Emitter(new ParticleEmitterSettings { burstCount = 10, duration = 0.1f, minLifetime = 0.5f, maxLifetime = 0.5f });
        ps.Play();
        Assert.Equal(10, ps.particleCount);
        // At 0.3 s the 0.1 s duration is over but the 0.5 s lifetime is not, so all ten particles
        // remain. The second run reaches 0.6 s and outlasts them.
        GameLoop.RunSeconds(0.3f);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.IsAlive());
        GameLoop.RunSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_fall_fade_and_shrink()
    {
        var ps = Emitter(new ParticleEmitterSettings { burstCount = 1, minSpeed = 0f, maxSpeed = 0f, minLifetime = 1f, maxLifetime = 1f, minSize = 1f, maxSize = 1f });
        ps.Play();
        // This is half of the 1 s lifetime, so alpha is down to 0.5 and size to 0.6. With zero
        // start speed, the drop in Y cannot come from the launch.
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        Assert.True(p.position.Y < 0f);
        Assert.Equal(0.5f, ps.ColorOf(p).a, 3);
        Assert.Equal(0.6f, ps.SizeOf(p), 3);
    }

    [Fact]
    public void A_looping_stream_keeps_going_until_stopped_and_stop_can_clear()
    {
        var ps = Emitter(new ParticleEmitterSettings { burstCount = 0, emissionRate = 50f, loop = true, duration = 0.2f, minLifetime = 0.3f, maxLifetime = 0.3f });
        ps.Play();
        GameLoop.RunSeconds(1f);
        Assert.True(ps.isEmitting);
        // 50 particles per second, each living 0.3 s, give about 15 alive at once; the range
        // allows for frame rounding.
        Assert.InRange(ps.particleCount, 10, 20);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.True(ps.IsAlive());
        GameLoop.RunSeconds(0.4f);
        Assert.False(ps.IsAlive());
        ps.Play();
        GameLoop.RunSeconds(0.5f);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Children_play_stop_and_count_as_alive_with_the_parent()
    {
        var parent = Emitter(new ParticleEmitterSettings { burstCount = 1, duration = 0.1f, minLifetime = 0.1f, maxLifetime = 0.1f });
        var child = Emitter(new ParticleEmitterSettings { burstCount = 1, duration = 0.1f, minLifetime = 1f, maxLifetime = 1f }, parent.gameObject);
        parent.Play();
        Assert.Equal(1, child.particleCount);
        // 0.5 s outlasts the parent's own particle (0.1 s) but not the child's (1 s), so the two
        // IsAlive calls must differ.
        GameLoop.RunSeconds(0.5f);
        Assert.False(parent.IsAlive(false));
        Assert.True(parent.IsAlive(true));
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive(true));
    }

    [Fact]
    public void Unscaled_emitters_run_while_the_game_is_paused()
    {
        var scaled = Emitter(new ParticleEmitterSettings { burstCount = 3, minLifetime = 0.2f, maxLifetime = 0.2f });
        var unscaled = Emitter(new ParticleEmitterSettings { burstCount = 3, minLifetime = 0.2f, maxLifetime = 0.2f, useUnscaledTime = true });
        scaled.Play();
        unscaled.Play();
        Time.timeScale = 0f;
        try
        {
            GameLoop.RunSeconds(0.5f);
        }
        finally
        {
            // The time scale is static, so it is put back even when the run throws.
            Time.timeScale = 1f;
        }
        Assert.Equal(3, scaled.particleCount);
        Assert.Equal(0, unscaled.particleCount);
    }
}
