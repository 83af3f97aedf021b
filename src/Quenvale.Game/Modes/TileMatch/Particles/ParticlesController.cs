/*
 * Keeps a static registry of particle descriptors and two static lists of cases, one waiting for a
 * delay and one playing. Initialise fills the registry and starts a coroutine; the PlayParticle
 * overloads look up a descriptor and pass it to ActivateParticle, which puts the new case in one
 * of the lists. A timer moves a waiting case to the playing list, and CleanUp returns it when its
 * system is dead. Being static, the lists and registry do not belong to one controller instance,
 * so ResetRegistry has to empty them.
 */
using System.Collections;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The mode's particle effects: registered by name for the whole run, played by name, hash or descriptor (optionally
/// after a delay in real time), and returned once they have died out or their duration is over.
/// </summary>
public sealed class ParticlesController : Behaviour
{
    public const int CleanUpFramePeriod = 5;

    public Particle[] particles = Array.Empty<Particle>();

    private static readonly Dictionary<int, Particle> registerParticles = new();
    private static readonly List<ParticleCase> activeParticles = new();
    private static int activeParticlesCount;
    /// <summary>
    /// Each timer is kept with its case so that Clear can cancel the start and still return the
    /// object already built.
    /// </summary>
    private static readonly List<(Tweener timer, ParticleCase pc)> delayedParticles = new();
    private Coroutine? _cleanUp;

    public static int ActiveParticlesCount => activeParticlesCount;
    public static IReadOnlyList<ParticleCase> ActiveParticles => activeParticles;
    public static int DelayedParticlesCount => delayedParticles.Count;

    /// <summary>Registers the scene's particles and starts the clean-up step.</summary>
    public void Initialise()
    {
        foreach (var p in particles)
            if (p != null) RegisterParticle(p);
        // Starts a routine only when none is running, so a repeated Initialise does not add a
        // second clean-up loop.
        if (_cleanUp is null || _cleanUp.IsDone || _cleanUp.IsCancelled) _cleanUp = StartCoroutine(CleanUpRoutine());
    }

    /// <summary>The key of the particle, or −1 when one of that name is registered already.</summary>
    public static int RegisterParticle(Particle particle)
    {
        var key = GetHash(particle.particleName);
        // The first registration of a name wins; a later one is logged and leaves the stored
        // descriptor untouched.
        if (registerParticles.ContainsKey(key))
        {
            L.E(string.Format("[Particle Controller]: Particle with name {0} already register!", particle.particleName), true);
            return -1;
        }
        particle.Initialise();
        registerParticles[key] = particle;
        return key;
    }

    /// <summary>Stable within a run.</summary>
    public static int GetHash(string particleName) => StringComparer.Ordinal.GetHashCode(particleName ?? string.Empty);

    public static bool IsRegistered(string particleName) => registerParticles.ContainsKey(GetHash(particleName));

    public static ParticleCase? PlayParticle(string particleName, float delay = 0f)
    {
        if (registerParticles.TryGetValue(GetHash(particleName), out var p)) return ActivateParticle(p, delay);
        L.E(string.Format("[Particles System]: Particle with type {0} is missing!", particleName), true);
        return null;
    }

    public static ParticleCase? PlayParticle(int particleHash, float delay = 0f)
    {
        if (registerParticles.TryGetValue(particleHash, out var p)) return ActivateParticle(p, delay);
        L.E(string.Format("[Particles System]: Particle with hash {0} is missing!", particleHash), true);
        return null;
    }

    public static ParticleCase? PlayParticle(Particle particle, float delay = 0f)
    {
        var hash = GetHash(particle.particleName);
        // Only the name of the argument matters: the registered descriptor p is played, even if
        // the one passed in has another asset reference.
        if (registerParticles.TryGetValue(hash, out var p)) return ActivateParticle(p, delay);
        L.E(string.Format("[Particles System]: Particle with hash {0} is missing!", hash), true);
        return null;
    }

    public static ParticleCase ActivateParticle(Particle particle, float delay)
    {
        // Zero and negative delays both start at once.
        var delayed = delay > 0f;
        var pc = new ParticleCase(particle, delayed);
        if (delayed)
        {
            Tweener? timer = null;
            timer = Tweens.DelayedCall(delay, () =>
            {
                // The case leaves the waiting list before it joins the playing one, so Clear meets
                // it in one list only.
                delayedParticles.RemoveAll(d => ReferenceEquals(d.pc, pc));
                // A case returned during its delay has given its object back and must not be
                // listed as playing.
                if (pc.returned) return;
                if (pc.particleSystem) pc.particleSystem!.Play();
                activeParticles.Add(pc);
                activeParticlesCount++;
            }, realtime: true);
            delayedParticles.Add((timer, pc));
        }
        else
        {
            activeParticles.Add(pc);
            activeParticlesCount++;
        }
        return pc;
    }

    /// <summary>One pass of the clean-up: stops cases past their time, returns those that died out.</summary>
    public static void CleanUp()
    {
        // Runs backwards because RemoveAt shifts the later entries down; the indices still to
        // visit stay valid.
        for (var i = activeParticles.Count - 1; i >= 0; i--)
        {
            var pc = activeParticles[i];
            if (pc is null)
            {
                activeParticles.RemoveAt(i);
                continue;
            }
            // An expired case is only stopped here. It stays in the list, and is stopped again on
            // later passes, until IsAlive reports false.
            if (pc.IsForceDisabledRequired() && pc.particleSystem) pc.particleSystem!.Stop();
            // A missing or destroyed system also counts as finished, for example when a followed
            // parent was destroyed together with the copy.
            if (!pc.particleSystem || !pc.particleSystem!.IsAlive(true))
            {
                pc.OnDisable();
                activeParticles.RemoveAt(i);
                activeParticlesCount--;
            }
        }
    }

    private static IEnumerator CleanUpRoutine()
    {
        while (true)
        {
            // With a period of 5, passes fall on frames 5, 10, 15 and so on, so a case that dies
            // out on frame 11 is returned on frame 15.
            if (Time.frameCount % CleanUpFramePeriod == 0) CleanUp();
            yield return null;
        }
    }

    /// <summary>Kills the delay timers and returns every playing case.</summary>
    public static void Clear()
    {
        // Waiting cases are not in activeParticles, so they need their own loop to have their
        // objects returned.
        foreach (var (timer, pc) in delayedParticles)
        {
            timer.Kill(false);
            pc.OnDisable();
        }
        delayedParticles.Clear();
        for (var i = activeParticles.Count - 1; i >= 0; i--)
        {
            activeParticles[i]?.OnDisable();
            activeParticles.RemoveAt(i);
        }
        activeParticlesCount = 0;
    }

    /// <summary>Forgets every registration (a new scene, tests).</summary>
    public static void ResetRegistry()
    {
        // Cases go first, so no effect is left playing or waiting once its registration is
        // forgotten.
        Clear();
        registerParticles.Clear();
    }
}
