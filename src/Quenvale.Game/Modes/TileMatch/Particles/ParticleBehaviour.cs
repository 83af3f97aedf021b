using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>A component on a particle object that hears when its copy starts and when it is returned.</summary>
public abstract class ParticleBehaviour : Behaviour
{
    public virtual void OnParticleActivated() { }

    public virtual void OnParticleDisabled() { }
}
