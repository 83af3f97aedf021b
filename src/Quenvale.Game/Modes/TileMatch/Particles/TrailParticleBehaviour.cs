using Quenvale.Engine.Particles;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Clears its trail emitters when the effect is returned, so a reused copy starts clean.</summary>
public sealed class TrailParticleBehaviour : ParticleBehaviour
{
    public List<ParticleSystem> trails = new();

    public override void OnParticleDisabled()
    {
        foreach (var t in trails)
            if (t) t.Clear();
    }
}
