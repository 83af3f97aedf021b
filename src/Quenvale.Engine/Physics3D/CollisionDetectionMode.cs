namespace Quenvale.Engine.Physics3D;

/// <summary>Whether a fast body is swept between steps so it cannot tunnel through thin walls.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
}
