namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The four same-layer neighbour directions.</summary>
public enum Direction
{
    Up = 0,
    Right = 1,
    Down = 2,
    Left = 3,
}
