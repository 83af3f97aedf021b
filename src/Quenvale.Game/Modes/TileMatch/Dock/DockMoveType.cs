namespace Quenvale.Game.Modes.TileMatch;

/// <summary>How an occupant is moving to its slot.</summary>
public enum DockMoveType
{
    /// <summary>Flying in from the board.</summary>
    Submit = 0,
    /// <summary>Moving between slots.</summary>
    Shift = 1,
}
