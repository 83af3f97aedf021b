/*
 * Pins down which tiles of upper layers cover a tile below, and when a tile becomes clickable as a
 * result. Levels are drawn as rows of text from the top layer down, so layer 0 is the top, and
 * positions are column, row, layer. Most tests place a single upper tile and ask
 * `IsTileUnconcealed` about cells below it; the later ones move or remove tiles and check when the
 * board takes notice.
 */
using Quenvale.Game.Modes.TileMatch;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class CoveringRuleTests
{
    public CoveringRuleTests() => ResetScene();

    [Theory]
    // bottom (x, y) of a 4×4 layer under a 3×3 layer: the upper cells that cover it
    [InlineData(0, 0, "0,0")]
    [InlineData(1, 1, "0,0 1,0 0,1 1,1")]
    [InlineData(2, 2, "1,1 2,1 1,2 2,2")]
    [InlineData(3, 3, "2,2")]
    [InlineData(3, 0, "2,0")]
    [InlineData(1, 2, "0,1 1,1 0,2 1,2")]
    public void Smaller_upper_layer_covers_the_four_cells_below_each_of_its_tiles(int bx, int by, string coverers)
    {
        // Turns "0,0 1,0" into a set of column and row pairs.
        var expected = coverers.Split(' ').Select(s => s.Split(',')).Select(a => (int.Parse(a[0]), int.Parse(a[1]))).ToHashSet();
        // Tries all nine upper cells one at a time, so cells missing from the list are shown not
        // to cover. Bottom (x, y) is covered from (x - 1, y - 1) to (x, y), cut off at the edges:
        // (3, 0) would need columns 2 to 3 and rows -1 to 0, and only (2, 0) exists.
        for (var ux = 0; ux < 3; ux++)
        for (var uy = 0; uy < 3; uy++)
        {
            // A board with only that one upper tile.
            var top = Grid(3, 3, '.');
            var row = top[uy].ToCharArray();
            row[ux] = 'X';
            top[uy] = new string(row);
            var board = FilledBoard(Level(top, Grid(4, 4)));
            var covered = !board.IsTileUnconcealed(new ElementPosition(bx, by, 1));
            Assert.Equal(expected.Contains((ux, uy)), covered);
        }
    }

    [Fact]
    public void Bigger_upper_layer_covers_from_its_cell_to_one_right_and_one_up()
    {
        // 3×3 bottom under a 4×4 top: upper (x, y) .. (x + 1, y + 1) cover bottom (x, y).
        var board = FilledBoard(Level(new[] { ".X..", "....", "....", "...." }, Grid(3, 3)));
        // The upper tile is at (1, 0). Bottom (0, 0) looks at columns 0 to 1 and (1, 0) at 1 to 2,
        // so both are covered; (2, 0) starts at column 2 and (0, 1) at row 1, so both miss it.
        Assert.False(board.IsTileUnconcealed(new ElementPosition(0, 0, 1)));
        Assert.False(board.IsTileUnconcealed(new ElementPosition(1, 0, 1)));
        Assert.True(board.IsTileUnconcealed(new ElementPosition(2, 0, 1)));
        Assert.True(board.IsTileUnconcealed(new ElementPosition(0, 1, 1)));
    }

    [Fact]
    public void Same_class_layer_two_up_covers_the_same_cell_even_with_nothing_between()
    {
        var board = FilledBoard(Level(new[] { "X...", "....", "....", "...." }, Grid(3, 3, '.'), Grid(4, 4)));
        // The middle layer is empty, so the cover comes from two layers up. Between layers of the
        // same size only the identical cell counts, which leaves (1, 0) free.
        Assert.False(board.IsTileUnconcealed(new ElementPosition(0, 0, 2)));
        Assert.True(board.IsTileUnconcealed(new ElementPosition(1, 0, 2)));
        Assert.True(board.IsTileUnconcealed(new ElementPosition(0, 0, 0)));
    }

    [Fact]
    public void Equal_sizes_count_the_odd_class_as_the_bigger()
    {
        var board = FilledBoard(Level(new[] { "...", ".X.", "..." }, Grid(3, 3)));
        // With equal sizes the upper layer is treated as the bigger one, so the tile at (1, 1)
        // covers (0, 0) and (1, 1). Under the rule for a smaller upper layer, (0, 0) would be free
        // and (2, 2) covered.
        Assert.False(board.IsTileUnconcealed(new ElementPosition(0, 0, 1)));
        Assert.False(board.IsTileUnconcealed(new ElementPosition(1, 1, 1)));
        Assert.True(board.IsTileUnconcealed(new ElementPosition(2, 2, 1)));
        Assert.True(board.IsTileUnconcealed(new ElementPosition(2, 1, 1)));
    }

    [Fact]
    public void Removing_the_only_cover_uncovers_at_the_next_update()
    {
        var board = FilledBoard(Level(new[] { "X..", "...", "..." }, Grid(4, 4)));
        var covered = TileAt(board, 0, 0, 1);
        Assert.False(covered.IsClickable);
        var top = TileAt(board, 0, 0, 0);
        board.RemoveObject(top);
        // Removing a tile does not refresh the ones below; they keep their state until
        // `UpdateStates` runs.
        Assert.False(covered.IsClickable);
        board.UpdateStates(false);
        Assert.True(covered.IsClickable);
        Assert.DoesNotContain(top, board.tiles);
        Assert.False(board.IsTileExists(new ElementPosition(0, 0, 0)));
    }

    [Fact]
    public void Relink_puts_exchanged_tiles_into_their_new_cells()
    {
        var board = FilledBoard(Level(new[] { "X.X", "...", "..." }, Grid(4, 4)));
        var a = TileAt(board, 0, 0, 0);
        var b = TileAt(board, 2, 0, 0);
        var under = TileAt(board, 3, 0, 1);
        // `SetPosition` changes only the tile's own position. Tile a may therefore take b's cell
        // before b has left it, and `RelinkTiles` then files both.
        a.SetPosition(new ElementPosition(2, 0, 0));
        b.SetPosition(new ElementPosition(1, 1, 0));
        board.RelinkTiles();
        Assert.Same(a, TileAt(board, 2, 0, 0));
        Assert.Same(b, TileAt(board, 1, 1, 0));
        Assert.False(board.layers[0][0, 0].State);
        // Its only cover is the cell (2, 0), which b has left and a now fills.
        Assert.False(under.IsClickable);
        // Nothing lies over this tile once a has left (0, 0). No `UpdateStates` call is made here,
        // so relinking refreshes the states itself.
        Assert.True(TileAt(board, 0, 0, 1).IsClickable);
    }

    [Fact]
    public void Positions_follow_the_layout_and_compare_by_column_and_row()
    {
        // `LevelScaler` keeps the layout in static state, so it must be calculated before
        // positions are asked for.
        LevelScaler.Recalculate(new LayerSizes((4, 4), (3, 3), 2), new System.Numerics.Vector2(4, 4), new Modes.TileMatch.Stubs.GameData { maxTileSize = 1f, tileSize = new(1, 1) });
        var sizes = new LayerSizes((4, 4), (3, 3), 2);
        // Layers are centred on zero with tiles of size 1: four columns start at -1.5 and three at
        // -1. The depth is the layer number.
        Assert.Equal(new System.Numerics.Vector3(-1.5f, -1.5f, 1f), LevelScaler.GetPosition(new ElementPosition(0, 0, 1), sizes));
        Assert.Equal(new System.Numerics.Vector3(-1f, -1f, 0f), LevelScaler.GetPosition(new ElementPosition(0, 0, 0), sizes));
        // Equality ignores the layer, so positions on different layers must not be told apart by
        // comparing them.
        Assert.Equal(new ElementPosition(1, 2, 0), new ElementPosition(1, 2, 5));
        Assert.Equal("(x:1, y:2, layerId:3)", new ElementPosition(1, 2, 3).ToString());
        Assert.Equal(8, new ElementPosition(1, 2, 0).GetHashCode());
        // One negative coordinate is enough to make a position empty.
        Assert.True(new ElementPosition(3, -1, 0).IsEmpty());
    }
}
