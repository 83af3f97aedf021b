namespace Quenvale.Engine.Physics3D;

/// <summary>Who steps the physics world: the frame loop's fixed steps, or the game's own code.</summary>
public enum SimulationMode
{
    /// <summary>Stepped automatically on every fixed step of the frame loop.</summary>
    FixedUpdate = 0,
    /// <summary>Stepped only by <see cref="Physics.Simulate"/>.</summary>
    Script = 2,
}
