using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch.Stubs;

/// <summary>
/// The tile board's orthographic camera as the background needs it (the tile screen owns the real one): view
/// height, aspect and far clip. Found on the scene object named "TileMatchCamera".
/// </summary>
public sealed class BoardCamera : Behaviour
{
    public const string ObjectName = "TileMatchCamera";

    public float orthographicSize = 9.75f;
    public float aspect = 9f / 19.5f;
    public float farClipPlane = 100f;
}
