using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Tests.TileMatch;

/// <summary>Small boards and catalogues for the tile-match tests, and a fresh scene for each test class.</summary>
internal static class TileMatchFixture
{
    public static void ResetScene()
    {
        GameLoop.Reset(new ManualClock());
        TMTween.EnsureRunner();
        TileMatchLinks.Reset();
        TileMatchLinks.PlayerLevel = () => 1;
        TileMatchLinks.Catalogue = () => Catalogue(12);
        ParticlesController.ResetRegistry();
    }

    public static TilesConfig Catalogue(int count) => new()
    {
        tiles = Enumerable.Range(1, count).Select(i => new Tile { id = $"t{i:00}", sprite = $"Tiles/kind{i:00}" }).ToArray(),
    };

    public static TilesConfig Catalogue(params string[] ids) => new()
    {
        tiles = ids.Select(id => new Tile { id = id, sprite = "Tiles/" + id }).ToArray(),
    };

    /// <summary>A level from layers given top first; each layer's rows from y = 0, in the stored cell marks.</summary>
    public static LevelData Level(params string[][] layers)
    {
        var file = new LevelFile { layers = layers.Select(rows => new LayerFile { rows = rows.ToList() }).ToList() };
        return LevelDatabaseLoader.Decode(file);
    }

    public static string[] Grid(int w, int h, char mark = 'X') => Enumerable.Repeat(new string(mark, w), h).ToArray();

    /// <summary>A board of the level with every filled cell holding a tile of kind "k" (no deal).</summary>
    public static LevelRepresentation FilledBoard(LevelData level)
    {
        var board = new LevelRepresentation(level, null);
        var kind = new TileData("k", "Tiles/k");
        level.WalkCells((p, cell) =>
        {
            if (cell.IsFilled) board.SpawnTile(kind, p);
        });
        return board;
    }

    public static BoardTile TileAt(LevelRepresentation board, int x, int y, int layer) => board.layers[layer][x, y].Tile!;
}
