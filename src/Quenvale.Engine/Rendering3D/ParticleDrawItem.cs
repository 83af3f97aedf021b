using System.Numerics;

namespace Quenvale.Engine;

/// <summary>One particle for the host to draw this frame, as a camera-facing square.</summary>
public readonly record struct ParticleDrawItem(Vector3 Position, float Size, float Rotation, Color Color);
