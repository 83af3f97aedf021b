namespace Quenvale.Engine.Particles;

/// <summary>What stopping an emitter does to the particles already in the air.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every live particle at once.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stop emitting; live particles fly on until their lifetime ends.</summary>
    StopEmitting = 1,
}
