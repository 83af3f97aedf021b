using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class DealTests
{
    public DealTests() => ResetScene();

    private static Dictionary<string, int> KindCounts(LevelRepresentation board) =>
        board.tiles.GroupBy(t => t.TileData!.id).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void Shuffle_deal_fills_every_cell_with_whole_triples_and_keeps_sets_within_two_layers()
    {
        var level = Level(Grid(3, 3), Grid(4, 4), Grid(3, 3), Grid(4, 4)); // 50 cells: trim to 48
        level.layers[0].rows[0].cells[0].IsFilled = false;
        level.layers[0].rows[0].cells[1].IsFilled = false;
        Assert.Equal(48, level.GetAmountOfFilledCells());
        for (var seed = 0; seed < 20; seed++)
        {
            ResetScene();
            var board = new LevelRepresentation(level, null) { Random = new Random(seed) };
            var records = board.Deal(Catalogue(6).tiles!);
            Assert.Equal(48, board.tiles.Count);
            Assert.Equal(48, records.Count);
            Assert.All(KindCounts(board).Values, c => Assert.Equal(0, c % 3));
            for (var i = 0; i < records.Count; i += 3)
            {
                var layersOfSet = records.Skip(i).Take(3).Select(r => r.TileBehavior.LayerID).ToArray();
                Assert.Single(records.Skip(i).Take(3).Select(r => r.TileBehavior.TileData!.id).Distinct());
                Assert.True(layersOfSet.Max() - layersOfSet[0] <= 2, $"seed {seed}: set {i / 3} spans layers {string.Join(",", layersOfSet)}");
            }
            var cells = board.tiles.Select(t => (t.ElementPosition.x, t.ElementPosition.y, t.LayerID)).ToHashSet();
            Assert.Equal(48, cells.Count);
        }
    }

    [Fact]
    public void Shuffle_deal_uses_the_kinds_evenly()
    {
        var level = Level(Grid(5, 5), Grid(6, 6)); // 61 cells: trim to 60 = 20 sets
        level.layers[0].rows[0].cells[0].IsFilled = false;
        var board = new LevelRepresentation(level, null) { Random = new Random(3) };
        var kinds = board.PrepareInitialTiles(Catalogue(5).tiles!);
        Assert.Equal(20, kinds.Length);
        var perKind = kinds.GroupBy(k => k.id).Select(g => g.Count()).ToArray();
        Assert.Equal(5, perKind.Length);
        Assert.True(perKind.Max() - perKind.Min() <= 1, string.Join(",", perKind));
    }

    [Theory]
    [InlineData(OrderDirection.Vertical)]
    [InlineData(OrderDirection.Horizontal)]
    public void Ordered_deal_puts_each_set_on_three_consecutive_cells_from_the_highest_line(OrderDirection direction)
    {
        // 36 cells: a 3×3 layer over a 4×4 layer plus 11 more on a third (3×3 again) layer... use 4×4 + 3×3 + 4×4 minus 5
        var level = Level(Grid(4, 4), Grid(3, 3), Grid(4, 4));
        for (var x = 0; x < 4; x++) level.layers[0].rows[0].cells[x].IsFilled = false;
        level.layers[0].rows[1].cells[0].IsFilled = false;
        level.orderDirection = direction;
        Assert.Equal(36, level.GetAmountOfFilledCells());
        var board = new LevelRepresentation(level, null) { Random = new Random(1) };
        var records = board.Deal(Catalogue(4).tiles!);
        Assert.Equal(36, records.Count);

        int Key(BoardTile t) => direction == OrderDirection.Vertical ? t.ElementPosition.x : t.ElementPosition.y;
        var keys = records.Select(r => Key(r.TileBehavior)).ToArray();
        for (var i = 1; i < keys.Length; i++) Assert.True(keys[i] <= keys[i - 1], $"cell {i} breaks the order");
        Assert.Equal(3, keys[0]);
        var ids = records.Select(r => r.TileBehavior.TileData!.id).ToArray();
        for (var i = 0; i < 36; i += 3) Assert.Single(ids.Skip(i).Take(3).Distinct());
        // Kinds come sorted by id.
        var setIds = Enumerable.Range(0, 12).Select(s => ids[s * 3]).ToArray();
        Assert.Equal(setIds.OrderBy(s => s, StringComparer.Ordinal), setIds);
    }

    [Fact]
    public void Fixed_kinds_stand_on_their_cells()
    {
        var level = Level(new[] { "XXX", "...", "..." }, new[] { "XXXX", "XX..", "....", "...." });
        var ids = new[] { "a", "a", "a", "b", "b", "b", "a", "a", "a" };
        var i = 0;
        level.WalkCells((_, c) =>
        {
            if (c.IsFilled) c.PropId = ids[i++];
        });
        TileMatchLinks.Catalogue = () => Catalogue("a", "b", "c");
        Assert.True(LevelDataValidator.Validate(level, Catalogue("a", "b", "c"), out var errors), string.Join("; ", errors));
        var custom = level.GetFilledCustomPropCells();
        Assert.Equal(new[] { ("a", 6), ("b", 3) }, custom.Select(c => (c.id, c.count)));
        for (var seed = 0; seed < 10; seed++)
        {
            ResetScene();
            TileMatchLinks.Catalogue = () => Catalogue("a", "b", "c");
            var board = new LevelRepresentation(level, null) { Random = new Random(seed) };
            board.Deal(Array.Empty<Tile>());
            Assert.Equal(9, board.tiles.Count);
            Assert.All(board.tiles, t =>
                Assert.Equal(level.layers[t.LayerID].GetCell(t.ElementPosition.x, t.ElementPosition.y)!.PropId, t.TileData!.id));
        }
    }

    [Theory]
    [InlineData(203, GameType.TileMatch, false)]
    [InlineData(204, GameType.TileMatch, true)]
    [InlineData(400, GameType.PuzzleCalendar, false)]
    public void Random_blockers_come_only_from_level_204_in_tile_match(int playerLevel, GameType type, bool expected)
    {
        var level = Level(Grid(6, 6), Grid(7, 7));
        level.layers[0].rows[0].cells[0] = new CellData(true, TileEffectType.UnknownBlocker);
        var anyAdded = false;
        for (var seed = 0; seed < 8; seed++)
        {
            ResetScene();
            TileMatchLinks.PlayerLevel = () => playerLevel;
            TileMatchLinks.PlayingGameType = () => type;
            var board = new LevelRepresentation(level, null) { Random = new Random(seed) };
            var records = board.Deal(Catalogue(8).tiles!);
            var authored = records.Single(r => r.TileBehavior.ElementPosition == new ElementPosition(0, 0, 0) && r.TileBehavior.LayerID == 0);
            Assert.Equal(TileEffectType.UnknownBlocker, authored.EffectType);
            var added = records.Where(r => r.EffectType != TileEffectType.None && !ReferenceEquals(r, authored)).ToList();
            anyAdded |= added.Count > 0;
            foreach (var group in added.GroupBy(r => r.EffectType)) Assert.True(group.Count() <= 4);
            foreach (var r in added.Where(r => r.EffectType is TileEffectType.CrateBlocker or TileEffectType.GlueBlocker))
                Assert.True(board.HasNeighbourTiles(r.TileBehavior.ElementPosition));
        }
        Assert.Equal(expected, anyAdded);
    }

    [Fact]
    public void Effect_templates_are_applied_and_a_type_without_template_is_left_plain()
    {
        var level = Level(new[] { "CIU", "G..", "..." }, Grid(4, 4));
        level.layers[1].rows[3].cells[3].IsFilled = false;
        level.layers[1].rows[3].cells[2].IsFilled = false;
        var templates = new Dictionary<TileEffectType, TileEffect?>
        {
            [TileEffectType.CrateBlocker] = TileEffectTemplates.Create(TileEffectType.CrateBlocker),
            [TileEffectType.IceBlocker] = TileEffectTemplates.Create(TileEffectType.IceBlocker),
            [TileEffectType.UnknownBlocker] = TileEffectTemplates.Create(TileEffectType.UnknownBlocker),
        };
        var board = new LevelRepresentation(level, null) { EffectLookup = t => templates.GetValueOrDefault(t) };
        board.Deal(Catalogue(6).tiles!);
        Assert.IsType<CrateTileEffect>(TileAt(board, 0, 0, 0).Effect);
        Assert.IsType<IceTileEffect>(TileAt(board, 1, 0, 0).Effect);
        Assert.IsType<UnknownTileEffect>(TileAt(board, 2, 0, 0).Effect);
        Assert.Null(TileAt(board, 0, 1, 0).Effect);
        Assert.True(board.IsEffectFound(TileEffectType.IceBlocker));
        Assert.False(board.IsEffectFound(TileEffectType.GlueBlocker));
    }

    [Fact]
    public void Spawn_step_calls_back_a_frame_later_and_never_after_a_clear()
    {
        var level = Level(Grid(3, 3), Grid(4, 4));
        var board = new LevelRepresentation(level, null);
        var done = 0;
        Quenvale.Engine.Scheduler.StartCoroutine(board.SpawnObjects(Catalogue(5).tiles!, () => done++));
        Assert.Equal(0, done);
        Quenvale.Engine.GameLoop.RunFrames(2);
        Assert.Equal(1, done);
        Assert.Equal(board.ExpectedTileCount, board.tiles.Count);

        var other = new LevelRepresentation(level, null);
        Quenvale.Engine.Scheduler.StartCoroutine(other.SpawnObjects(Catalogue(5).tiles!, () => done++));
        other.Clear();
        Quenvale.Engine.GameLoop.RunFrames(3);
        Assert.Equal(1, done);
    }
}
