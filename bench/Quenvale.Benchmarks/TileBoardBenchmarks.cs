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

    [GlobalSetup(Targets = new[] { nameof(DealLargestLevelFirstTier), nameof(RecomputeCoveringAfterOneRemoval) })]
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

    /// <summary>
    /// The deal runs once per invocation (its board is released after each), so a short job calls it only a few
    /// times and would time first-tier JIT code. A game has the object paths compiled by its first level; deal
    /// boards here until the runtime has promoted the code to its optimised tier.
    /// </summary>
    [GlobalSetup(Target = nameof(DealLargestLevel))]
    public void SetupWarm()
    {
        Setup();
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < 40; i++)
            {
                DealLargestLevel();
                ReleaseDealtBoard();
            }
            Thread.Sleep(150); // background tier-up compiles after a quiet period
        }
    }

    private LevelRepresentation? _dealt;

    /// <summary>The deal with its code promoted to the optimised JIT tier (steady state).</summary>
    [Benchmark]
    public int DealLargestLevel()
    {
        var board = new LevelRepresentation(_level, null) { Random = new Random(_seed++) };
        board.Deal(_kinds, _catalogue);
        _dealt = board;
        return board.tiles.Count;
    }

    /// <summary>
    /// The same deal in a process that has dealt only a few boards: mostly first-tier JIT code, as the first
    /// level of a session runs it.
    /// </summary>
    [Benchmark]
    public int DealLargestLevelFirstTier() => DealLargestLevel();

    /// <summary>Releases the dealt board outside the measurement, as the level's unload would.</summary>
    [IterationCleanup(Targets = new[] { nameof(DealLargestLevel), nameof(DealLargestLevelFirstTier) })]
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
