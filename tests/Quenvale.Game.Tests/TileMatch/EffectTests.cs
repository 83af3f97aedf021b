using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class EffectTests
{
    private readonly List<(string name, float delay)> _sounds = new();
    private readonly FakeController _controller = new();
    private readonly FakeDock _dock = new();

    public EffectTests()
    {
        ResetScene();
        TileMatchLinks.PlaySound = (n, d) => _sounds.Add((n, d));
        TileMatchLinks.LevelController = _controller;
        TileMatchLinks.SlotsController = _dock;
    }

    private sealed class FakeController : ITileMatchLevelController
    {
        public readonly List<BoardTile> submitted = new();

        public void SubmitElement(BoardTile tile)
        {
            tile.MarkAsSubmitted();
            submitted.Add(tile);
            tile.Board!.RemoveObject(tile);
            tile.Board.UpdateStates(false);
        }

        public void OnTileSubmitted(BoardTile tile) => tile.Board?.NotifyTileSubmitted(tile);
    }

    private sealed class FakeDock : ITileMatchSlotsController
    {
        public readonly Dictionary<string, int> counts = new();
        public int CountTiles(BoardTile tile) => counts.GetValueOrDefault(tile.TileData!.id);
        public bool IsFilled => false;
    }

    /// <summary>A board from marks; each tile's kind is its mark's position letter unless given.</summary>
    private static LevelRepresentation Board(string[] top, string[] bottom, Func<int, int, int, string>? kind = null)
    {
        var level = Level(top, bottom);
        var board = new LevelRepresentation(level, null) { Random = new Random(2) };
        var templates = new Dictionary<TileEffectType, TileEffect?>();
        var records = new List<(BoardTile, TileEffectType)>();
        level.WalkCells((p, cell) =>
        {
            if (!cell.IsFilled) return;
            var id = kind?.Invoke(p.x, p.y, p.layerId) ?? "k";
            records.Add((board.SpawnTile(new TileData(id, "Tiles/" + id), p), cell.Effect));
        });
        foreach (var (tile, type) in records)
        {
            if (type == TileEffectType.None) continue;
            if (!templates.TryGetValue(type, out var template)) templates[type] = template = TileEffectTemplates.Create(type);
            template!.ApplyEffect(tile);
        }
        return board;
    }

    private static readonly string[] EmptyBottom = { "....", "....", "....", "...." };

    [Fact]
    public void Crate_between_two_tiles_breaks_when_one_is_taken_and_cracks_audibly_later()
    {
        var board = Board(new[] { "XCX", "...", "..." }, EmptyBottom);
        var crate = TileAt(board, 1, 0, 0);
        Assert.IsType<CrateTileEffect>(crate.Effect);
        Assert.False(crate.IconSpriteRenderer.enabled);
        Assert.False(LevelRepresentation.IsTappable(crate));

        _controller.SubmitElement(TileAt(board, 0, 0, 0));

        Assert.Null(crate.Effect);
        Assert.True(crate.IconSpriteRenderer.enabled);
        Assert.True(LevelRepresentation.IsTappable(crate));
        Assert.Contains(("crateCrackSound", 0.3f), _sounds);
    }

    [Fact]
    public void Covered_crate_waits_until_uncovered_after_it_has_been_left_alone()
    {
        // Bottom crate (1,1) under top (0,0); its neighbour (2,1) and three more bottom tiles are uncovered.
        var board = Board(new[] { "X..", "...", "..." }, new[] { "....", ".CX.", "...X", "...X" });
        var crate = TileAt(board, 1, 1, 1);
        Assert.False(crate.IsClickable);

        _controller.SubmitElement(TileAt(board, 2, 1, 1));
        Assert.NotNull(crate.Effect);
        GameLoop.RunFrames(2);
        Assert.NotNull(crate.Effect);

        _controller.SubmitElement(TileAt(board, 0, 0, 0)); // crate now has no neighbour and is uncovered
        Assert.True(crate.IsClickable);
        Assert.NotNull(crate.Effect);
        GameLoop.RunFrames(1);
        Assert.Null(crate.Effect);
    }

    [Fact]
    public void Ice_cracks_per_submission_while_uncovered_and_breaks_at_the_last_stage()
    {
        var board = Board(new[] { "IXX", "XXX", "..." }, EmptyBottom);
        var iceTile = TileAt(board, 0, 0, 0);
        var ice = Assert.IsType<IceTileEffect>(iceTile.Effect);
        Assert.Equal(3, ice.stageSprites.Length);
        Assert.Same(ice.stageSprites[0], ice.iceSpriteRenderer.sprite);

        _controller.SubmitElement(TileAt(board, 1, 0, 0));
        Assert.Equal(1, ice.Stage);
        Assert.Same(ice.stageSprites[1], ice.iceSpriteRenderer.sprite);
        _controller.SubmitElement(TileAt(board, 2, 0, 0));
        Assert.Equal(2, ice.Stage);
        Assert.False(LevelRepresentation.IsTappable(iceTile));
        _controller.SubmitElement(TileAt(board, 0, 1, 0));
        Assert.Null(iceTile.Effect);
        Assert.True(LevelRepresentation.IsTappable(iceTile));
        Assert.Equal(3, _sounds.Count(s => s == ("iceCrackSound", 0.3f)));
    }

    [Fact]
    public void Covered_ice_is_untouched_while_three_tiles_are_open_and_breaks_silently_after()
    {
        // Bottom ice (0,0) under top (0,0); top has four more tiles.
        var board = Board(new[] { "XXX", "XX.", "..." }, new[] { "I...", "....", "....", "...." });
        var iceTile = TileAt(board, 0, 0, 1);
        var ice = Assert.IsType<IceTileEffect>(iceTile.Effect);
        _controller.SubmitElement(TileAt(board, 2, 0, 0));
        _controller.SubmitElement(TileAt(board, 1, 1, 0));
        Assert.Equal(0, ice.Stage);
        Assert.NotNull(iceTile.Effect);
        _controller.SubmitElement(TileAt(board, 1, 0, 0)); // three open when it goes (it still counts)
        Assert.NotNull(iceTile.Effect);
        _controller.SubmitElement(TileAt(board, 0, 1, 0)); // two open: fewer than three
        Assert.Null(iceTile.Effect);
        Assert.DoesNotContain(_sounds, s => s.name == "iceCrackSound");
    }

    [Fact]
    public void Glue_binds_a_neighbour_and_refuses_while_either_tile_is_covered()
    {
        // Bottom glue (3,3) whose only neighbour (3,2) lies under top (2,1).
        var board = Board(new[] { "...", "..X", "..." }, new[] { "....", "....", "...X", "...G" });
        var first = TileAt(board, 3, 3, 1);
        var partner = TileAt(board, 3, 2, 1);
        var glue = Assert.IsType<LinkedTileEffect>(first.Effect);
        Assert.Same(glue, partner.Effect);
        Assert.Same(partner, glue.GetLinkedTile());
        Assert.True(first.IsClickable);
        Assert.False(partner.IsClickable);
        Assert.False(glue.IsClickAllowed());
        Assert.False(first.IsShuffleAllowed());

        _controller.SubmitElement(TileAt(board, 2, 1, 0));
        Assert.True(glue.IsClickAllowed());
    }

    [Theory]
    [InlineData("a", 2, true)]
    [InlineData("b", 2, false)]
    public void Glued_tile_whose_kind_has_two_in_the_dock_goes_first(string kindInDock, int count, bool firstGoesFirst)
    {
        var board = Board(new[] { "GX.", "...", "..." }, EmptyBottom, (x, _, _) => x == 0 ? "a" : "b");
        var first = TileAt(board, 0, 0, 0);
        var partner = TileAt(board, 1, 0, 0);
        var glue = Assert.IsType<LinkedTileEffect>(first.Effect);
        _dock.counts[kindInDock] = count;

        Assert.False(glue.BeforeTileSubmitted());
        Assert.Same(firstGoesFirst ? first : partner, _controller.submitted.Single());
        Assert.Null(first.Effect);
        Assert.Null(partner.Effect);
        Assert.Contains(_sounds, s => s.name == "rubberSound");
        GameLoop.RunFrames(1);
        Assert.Equal(2, _controller.submitted.Count);
        Assert.Same(firstGoesFirst ? partner : first, _controller.submitted[1]);
    }

    [Fact]
    public void Glue_partner_does_not_follow_once_the_level_has_ended()
    {
        var board = Board(new[] { "GX.", "...", "..." }, EmptyBottom);
        _controller.SubmitElement(TileAt(board, 0, 0, 0));
        TileMatchLinks.IsGameActive = () => false;
        GameLoop.RunFrames(1);
        Assert.Single(_controller.submitted);
    }

    [Fact]
    public void Glue_without_a_neighbour_leaves_the_tile_plain()
    {
        var board = Board(new[] { "G.X", "...", "X.X" }, EmptyBottom);
        Assert.Null(TileAt(board, 0, 0, 0).Effect);
    }

    [Fact]
    public void Unknown_hides_the_picture_until_taken()
    {
        var board = Board(new[] { "UXX", "...", "..." }, EmptyBottom);
        var tile = TileAt(board, 0, 0, 0);
        var unknown = Assert.IsType<UnknownTileEffect>(tile.Effect);
        Assert.Same(unknown.unknownSprite, tile.IconSpriteRenderer.sprite);
        Assert.True(LevelRepresentation.IsTappable(tile));
        Assert.True(tile.IsShuffleAllowed());
        _controller.SubmitElement(tile);
        Assert.Null(tile.Effect);
        Assert.Equal(TileMatchArt.LoadSprite("Tiles/k"), tile.IconSpriteRenderer.sprite);
    }

    [Fact]
    public void No_notifications_while_the_level_is_not_active()
    {
        var board = Board(new[] { "XCX", "...", "..." }, EmptyBottom);
        TileMatchLinks.IsGameActive = () => false;
        _controller.SubmitElement(TileAt(board, 0, 0, 0));
        Assert.NotNull(TileAt(board, 1, 0, 0).Effect);
    }

    [Fact]
    public void A_board_with_nothing_tappable_breaks_crates_then_cracks_ice_until_a_tile_is_free()
    {
        // The crate's neighbours were taken while it was covered; the only other tile is under ice.
        var board = Board(new[] { "C..", "...", "..I" }, new[] { "X...", "....", "....", "...." });
        Assert.DoesNotContain(board.tiles, LevelRepresentation.IsTappable);
        Assert.False(BoardDeadlockBreaker.Check(board, dockFull: true));
        Assert.True(BoardDeadlockBreaker.Check(board, dockFull: false));
        Assert.Null(TileAt(board, 0, 0, 0).Effect);
        Assert.False(BoardDeadlockBreaker.Check(board, dockFull: false));

        var iceBoard = Board(new[] { "I..", "...", "..." }, new[] { "X...", "....", "....", "...." });
        var iceTile = TileAt(iceBoard, 0, 0, 0);
        for (var check = 1; check <= 3; check++)
        {
            Assert.True(BoardDeadlockBreaker.Check(iceBoard, dockFull: false));
            Assert.Equal(check < 3, iceTile.Effect != null);
        }
        Assert.False(BoardDeadlockBreaker.Check(iceBoard, dockFull: false));
        Assert.True(LevelRepresentation.IsTappable(iceTile));
    }

    [Theory]
    [InlineData(57, true, 0, 30, 7)]
    [InlineData(30, true, 0, 0, 0)]
    [InlineData(57, false, 0, 0, 0)]
    public void Blocker_activity_progress(int level, bool active, int min, int max, int current)
    {
        var config = new Data.Config.BlockerActivityConfig
        {
            type = 2, active = active,
            ranges = new[] { new Data.Config.BlockerLevelRange { startLevel = 1, endLevel = 20 }, new Data.Config.BlockerLevelRange { startLevel = 50, endLevel = 80 } },
        };
        Assert.Equal((min, max, current), config.GetProgress(level));
        Assert.Equal(active && level == 57, config.IsActiveInLevel(level));
        Assert.Equal(TileEffectType.CrateBlocker, config.EffectType());
    }
}
