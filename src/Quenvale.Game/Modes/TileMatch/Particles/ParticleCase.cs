/*
 * Wraps one built copy of a particle object from creation to return. The constructor builds and
 * starts the copy, the chained setters place it or limit its time, and ParticlesController polls
 * IsForceDisabledRequired and calls OnDisable once the system has died out. Ending is therefore
 * two steps: a stop lets the particles fade, and only the return destroys the object.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Particles;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One playing copy of a particle effect; its setters return the case so a caller can place it in one line.</summary>
public sealed class ParticleCase
{
    internal ParticleSystem? particleSystem;
    /// <summary>
    /// A negative value means no time limit, so the case runs until its system dies out by itself.
    /// </summary>
    internal float disableTime = -1f;
    internal bool forceDisable;
    internal readonly Particle particle;
    internal ParticleBehaviour? particleBehaviour;
    internal GameObject? particleObject;
    internal bool returned;

    internal ParticleCase(Particle particle, bool delayed)
    {
        this.particle = particle;
        particleObject = ParticleAssets.Create(particle.particleAssetReference);
        // ParticleAssets.Create hands the object over inactive, so it is switched on before the
        // system is played.
        particleObject.SetActive(true);
        particleSystem = particleObject.GetComponent<ParticleSystem>();
        if (particleSystem)
        {
            // A delayed case exists at once, so callers can place it, but stays empty until the
            // controller's timer plays it.
            if (delayed) particleSystem!.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            else particleSystem!.Play();
        }
        if (particle.specialBehaviour)
        {
            particleBehaviour = particleObject.GetComponent<ParticleBehaviour>();
            particleBehaviour?.OnParticleActivated();
        }
    }

    public ParticleSystem? ParticleSystem => particleSystem;
    public GameObject? ParticleObject => particleObject;
    public Particle Particle => particle;
    public float DisableTime => disableTime;

    public ParticleCase SetPosition(Vector3 position)
    {
        if (particleObject) particleObject!.transform.position = position;
        return this;
    }

    public ParticleCase SetScale(Vector3 scale)
    {
        if (particleObject) particleObject!.transform.localScale = scale;
        return this;
    }

    public ParticleCase SetRotation(Quaternion rotation)
    {
        if (particleObject) particleObject!.transform.localRotation = rotation;
        return this;
    }

    /// <summary>Stops the effect <paramref name="duration"/> seconds from now (at the next clean-up after that).</summary>
    public ParticleCase SetDuration(float duration)
    {
        // Counts from this call, not from the delayed start: with a delay of 2 s and a duration of
        // 3 s, about 1 s of play is left at normal time scale.
        disableTime = Time.time + duration;
        return this;
    }

    public ParticleCase SetTarget(Transform followTarget, Vector3 localPosition)
    {
        if (particleObject)
        {
            // The parent is set first because localPosition is measured from it.
            particleObject!.transform.SetParent(followTarget);
            particleObject.transform.localPosition = localPosition;
        }
        return this;
    }

    /// <summary>Returns the copy: detached, stopped, switched off, its behaviour told, then given back.</summary>
    public void OnDisable()
    {
        if (returned) return;
        // Set before the work below, so a second call does nothing and a pending delay timer sees
        // that the case is gone.
        returned = true;
        if (!particleObject) return;
        particleObject!.transform.SetParent(null);
        if (particleSystem) particleSystem!.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        particleObject.SetActive(false);
        if (particle.specialBehaviour && particleBehaviour) particleBehaviour!.OnParticleDisabled();
        ParticleAssets.Release(particle.particleAssetReference, particleObject);
    }

    public void ForceDisable(ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        forceDisable = true;
        // Detaching leaves the remaining particles to fade without following the target; the case
        // itself stays listed until a clean-up returns it.
        if (particleObject) particleObject!.transform.SetParent(null);
        if (particleSystem) particleSystem!.Stop(true, stopBehavior);
    }

    public bool IsForceDisabledRequired() => forceDisable || (disableTime >= 0f && Time.time > disableTime);
}
