namespace Quenvale.Game.Modes.TileMatch;

/// <summary>A particle effect known by name: the asset key of its object and whether that object carries a <see cref="ParticleBehaviour"/>.</summary>
public sealed class Particle
{
    public string particleName;
    public string particleAssetReference;
    public bool specialBehaviour;
    public bool isInitialised;

    public Particle(string name, string reference, bool specialBehaviour = false)
    {
        particleName = name ?? string.Empty;
        particleAssetReference = reference ?? string.Empty;
        this.specialBehaviour = specialBehaviour;
    }

    public string ParticleName => particleName;
    public bool SpecialBehaviour => specialBehaviour;

    public void Initialise() => isInitialised = true;

    /// <summary>Plays the registered effect of this name; null when it is not registered.</summary>
    public ParticleCase? Play(float delay = 0f) => ParticlesController.PlayParticle(this, delay);
}
