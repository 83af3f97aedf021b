using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Benchmarks;

/// <summary>
/// The tile board's hot paths on the largest shipped level: dealing it (kinds, cells and tile objects) and
/// recomputing every tile's covered state after one tile leaves.
/// </summary>
[MemoryDiagnoser]
public class TileBoardBenchmarks
{
    private LevelData _level = null!;
    private TilesConfig _catalogue = null!;
    private Tile[] _kinds = null!;
    private LevelRepresentation _board = null!;
    private BoardTile _removed = null!;
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        GameLoop.Reset(new ManualClock());
        var repo = FindRepository();
        _catalogue = JsonConvert.DeserializeObject<TilesConfig>(File.ReadAllText(Path.Combine(repo, "tools", "ContentTool", "Sources", "Configs", "tiles.json")))!;
        TileMatchLinks.Catalogue = () => _catalogue;
        TileMatchLinks.PlayerLevel = () => 1;
        var db = LevelDatabaseLoader.FromJson(File.ReadAllText(Path.Combine(repo, "content", LevelDatabaseLoader.ResourcePath)), _catalogue, createEffectTemplates: false);
        _level = db.levels.OrderByDescending(l => l.GetAmountOfFilledCells()).First();
        _kinds = db.AvailableForLevel(_level, _catalogue);
        _board = new LevelRepresentation(_level, null) { Random = new Random(1) };
        _board.Deal(_kinds, _catalogue);
        _removed = _board.tiles.First(t => t.LayerID == 0);
        Console.WriteLine($"// largest level: {_level.GetAmountOfFilledCells()} tiles on {_level.AmountOfLayers} layers");
    }

    private LevelRepresentation? _dealt;

    [Benchmark]
    public int DealLargestLevel()
    {
        var board = new LevelRepresentation(_level, null) { Random = new Random(_seed++) };
        board.Deal(_kinds, _catalogue);
        _dealt = board;
        return board.tiles.Count;
    }

    /// <summary>Releases the dealt board outside the measurement, as the level's unload would.</summary>
    [IterationCleanup(Target = nameof(DealLargestLevel))]
    public void ReleaseDealtBoard()
    {
        _dealt?.Clear();
        _dealt = null;
        GameLoop.Tick();
    }

    [Benchmark]
    public int RecomputeCoveringAfterOneRemoval()
    {
        _board.RemoveObject(_removed);
        _board.UpdateStates(false);
        _board.AddObject(_removed);
        return _board.tiles.Count;
    }

    private static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenvale.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
