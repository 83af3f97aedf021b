using System.Numerics;

namespace Quenvale.Game.Modes.TileMatch.Stubs;

/// <summary>The mode's settings asset (scene data of the game controller); the layout reads the tile sizes.</summary>
public sealed class GameData
{
    public bool showTutorial = true;
    /// <summary>Largest cell size in world units.</summary>
    public float maxTileSize = 1.1f;
    /// <summary>The tile's drawn aspect (width, height).</summary>
    public Vector2 tileSize = new(1f, 1.12f);
    public bool infiniteLevels = true;
}
