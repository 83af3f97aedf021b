using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>A fixed tile kind of a level and how many cells ask for it; tile is null when the catalogue lacks the id.</summary>
public sealed class TileInitialData
{
    public Tile? tile;
    public int count;
    /// <summary>The id the cells named (kept when the catalogue does not know it).</summary>
    public string id = string.Empty;
}
