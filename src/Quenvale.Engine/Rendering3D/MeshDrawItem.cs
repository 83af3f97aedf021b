using System.Numerics;

namespace Quenvale.Engine;

/// <summary>One mesh for the host to draw this frame: where, in which colours, with or without outline and frost.</summary>
public readonly record struct MeshDrawItem(
    Mesh Mesh,
    Matrix4x4 World,
    Color Color,
    Color SecondColor,
    bool Outline,
    Color OutlineColor,
    float OutlineWidth,
    bool Highlight,
    float FrostLevel,
    MeshRenderer? Source)
{
    /// <summary>How much frost covers the surface: 0 none, 1 full (the inverse of "_Level").</summary>
    public float Frost => 1f - Math.Clamp(FrostLevel, 0f, 1f);
}
