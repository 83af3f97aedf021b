namespace Quenvale.Engine;

/// <summary>Kinds of light; the room uses one directional light.</summary>
public enum LightType
{
    Directional = 0,
}
