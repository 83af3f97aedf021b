namespace Quenvale.Engine.Physics3D;

/// <summary>How a force passed to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent), integrated over the next step.</summary>
    Force = 0,
    /// <summary>Instant kick (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity (ignores mass).</summary>
    VelocityChange = 2,
    /// <summary>Continuous acceleration (ignores mass), integrated over the next step.</summary>
    Acceleration = 5,
}
