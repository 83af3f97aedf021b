using System.Numerics;

namespace Quenvale.Engine;

/// <summary>The light a frame is drawn with: the direction it travels, its colour times intensity, and the ambient.</summary>
public readonly record struct LightState(Vector3 Direction, Color Color, Color Ambient)
{
    /// <summary>Soft light from above and a little behind the viewer, for scenes without a light.</summary>
    public static LightState Default => new(Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f)), new Color(1f, 0.98f, 0.94f), new Color(0.36f, 0.37f, 0.42f));

    public static LightState Of(Light? light) => light is null
        ? Default
        : new LightState(light.direction, light.color * new Color(light.intensity, light.intensity, light.intensity, 1f), light.ambientColor);
}
