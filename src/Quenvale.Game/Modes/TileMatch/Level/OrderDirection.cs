namespace Quenvale.Game.Modes.TileMatch;

/// <summary>How the tile kinds are laid onto a level's cells when it is dealt.</summary>
public enum OrderDirection
{
    Shuffle = 1,
    Vertical = 2,
    Horizontal = 3,
}
