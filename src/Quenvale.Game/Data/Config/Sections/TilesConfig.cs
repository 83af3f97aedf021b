using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The catalogue of tile kinds of the tile-match mode.</summary>
public class TilesConfig : BaseEntity
{
    public Tile[]? tiles;

    public Tile? GetTileById(string id) => tiles?.FirstOrDefault(t => t != null && t.id == id);
}
