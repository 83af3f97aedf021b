/*
 * Checks how the tiles of a board appear when a level starts: scaling in by column, scaling after
 * separate delays, or sliding in by layer. Tests either play a whole spawn animation with a
 * callback or build a tween case directly and read its time tables. Time moves only through
 * `GameLoop`, in frames of a chosen length. Tiles take no clicks at first, and after the scaling
 * runs each one's state must match the board's covering rule.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Modes.TileMatch;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class AnimationTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts from a reset scene.
    /// </summary>
    public AnimationTests() => ResetScene();

    [Fact]
    public void Simple_case_windows_follow_the_column_walk()
    {
        // One layer of 2 × 2 tiles (the top layer is empty).
        var board = FilledBoard(Level(new[] { "." }, new[] { "XX", "XX" }));
        var c = new OptimisedTilesSimpleScaleTweenCase(board, 0.4f, 0.07f, 0.2f);
        // Two columns: the second starts 0.07 after the first and takes 0.4 seconds, so the whole
        // lasts 0.07 + 0.4 = 0.47.
        Assert.Equal(0.47f, c.Duration, 4);
        // The tables hold shares of the duration, so they are multiplied back into seconds and
        // rounded before the comparison.
        var seconds = c.startTime.Zip(c.endTime, (s, e) => (MathF.Round(s * c.Duration, 3), MathF.Round(e * c.Duration, 3))).ToArray();
        Assert.Equal(new[] { (0f, 0.4f), (0f, 0.4f), (0.07f, 0.47f), (0.07f, 0.47f) }, seconds);
        // 0.14 is two steps of 0.07, stored as a share of 0.47 like the other times.
        Assert.Equal(0.14f / 0.47f, c.layerTime[1], 4);
        // Scale and state are already set by the constructor; the tween has not been started here.
        Assert.All(board.tiles, t => Assert.Equal(Vector3.Zero, t.transform.localScale));
        Assert.All(board.tiles, t => Assert.False(t.IsClickable));
    }

    [Fact]
    public void Simple_case_gives_states_per_layer_and_ends_at_full_scale_with_every_state()
    {
        var board = FilledBoard(Level(Grid(3, 3), Grid(4, 4)));
        var done = 0;
        var anim = new SimpleSpawnAnimation();
        anim.Play(board, () => done++);
        GameLoop.RunFrames(1, 0.05f);
        Assert.All(board.tiles, t => Assert.False(t.IsClickable));
        GameLoop.RunSeconds(3f, 0.05f);
        Assert.Equal(1, done);
        Assert.All(board.tiles, t => Assert.Equal(Vector3.One, t.transform.localScale));
        Assert.All(board.tiles, t => Assert.Equal(board.IsTileUnconcealed(t.ElementPosition), t.IsClickable));
    }

    [Fact]
    public void Simple_case_completed_in_one_long_frame_still_uncovers_every_layer()
    {
        var board = FilledBoard(Level(Grid(3, 3), Grid(4, 4), Grid(3, 3), Grid(4, 4)));
        var c = new OptimisedTilesSimpleScaleTweenCase(board, 0.4f, 0.07f, 0.2f);
        c.StartTween();
        // The engine would otherwise cut a 5-second frame down to its maximum. The setting is
        // global, so it is put back in `finally`.
        var max = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 10f;
        try
        {
            // The first frames jump past the times of all four layers at once, and each layer must
            // still get its states.
            GameLoop.RunFrames(2, 5f);
        }
        finally
        {
            Time.maximumDeltaTime = max;
        }
        Assert.True(c.IsCompleted || !c.IsActive);
        Assert.All(board.tiles, t => Assert.Equal(board.IsTileUnconcealed(t.ElementPosition), t.IsClickable));
    }

    [Fact]
    public void Random_delay_case_scales_each_tile_after_its_own_delay()
    {
        var board = FilledBoard(Level(new[] { "XXX" }, new[] { "...." , "...." }));
        var tiles = board.GetSortedTiles();
        var c = new OptimisedTilesScaleTweenCase(tiles, 0.5f, new[] { 0.05f, 0.2f, 0.4f });
        // The longest delay plus the scaling time: 0.4 + 0.5 = 0.9.
        Assert.Equal(0.9f, c.Duration, 4);
        Assert.Equal(0.2f / 0.9f, c.delays[1], 4);
        c.StartTween();
        // Runs 0.67 seconds, a state of about 0.744. The second tile finishes at 0.222 + 0.5 =
        // 0.722, the third at 0.444 + 0.5 = 0.944, so one is full size and the other still
        // growing.
        GameLoop.RunSeconds(0.2f + 0.5f * 0.9f + 0.02f, 0.01f); // state past 0.2/0.9 + 0.5 for the second tile
        Assert.Equal(1f, tiles[1].transform.localScale.X, 2);
        Assert.True(tiles[2].transform.localScale.X < 1f);
    }

    [Fact]
    public void Layer_animation_slides_layers_from_the_four_sides_and_ends_after_each_layer_delay()
    {
        var board = FilledBoard(Level(Grid(3, 3), Grid(4, 4), Grid(3, 3), Grid(4, 4)));
        var anim = new LayerSpawnAnimation();
        // If the callback never came, -1 would put the difference below the range and fail the
        // test.
        var doneAt = -1f;
        anim.Play(board, () => doneAt = Time.time);
        var start = Time.time;
        Assert.Equal(new Vector3(5, 0, 0), board.layers[3].layerObject!.transform.localPosition);
        Assert.Equal(new Vector3(0, 5, 0), board.layers[2].layerObject!.transform.localPosition);
        Assert.Equal(new Vector3(-5, 0, 0), board.layers[1].layerObject!.transform.localPosition);
        Assert.Equal(new Vector3(0, -5, 0), board.layers[0].layerObject!.transform.localPosition);
        GameLoop.RunSeconds(2f, 0.02f);
        Assert.InRange(doneAt - start, 1.6f - 0.001f, 1.6f + 0.1f);
        Assert.All(board.layers.layers, g => Assert.Equal(Vector3.Zero, g.layerObject!.transform.localPosition));
    }

    [Fact]
    public void Unloading_during_an_animation_stops_it_without_the_callback_and_frees_the_tiles()
    {
        foreach (LevelSpawnAnimation anim in new LevelSpawnAnimation[] { new ShuffleSpawnAnimation(), new SimpleSpawnAnimation(), new LayerSpawnAnimation(), new InstantSpawnAnimation() })
        {
            ResetScene();
            var board = FilledBoard(Level(Grid(3, 3), Grid(4, 4)));
            var done = 0;
            anim.Play(board, () => done++);
            // Copied before the board is cleared, so that the tiles can still be examined
            // afterwards.
            var tiles = board.tiles.ToArray();
            anim.Clear();
            board.Clear();
            // Longer than the animations need, so a callback that was still pending would have
            // come by now.
            GameLoop.RunSeconds(3f, 0.05f);
            Assert.Equal(0, done);
            // A destroyed object converts to false, so this shows that the tiles are gone and not
            // merely off the board.
            Assert.All(tiles, t => Assert.False(t));
        }
    }

    [Fact]
    public void Board_clear_kills_a_case_started_by_someone_else()
    {
        var board = FilledBoard(Level(Grid(3, 3), Grid(4, 4)));
        // The board is never told of this case, yet clearing it must stop the tween, which would
        // otherwise go on scaling destroyed tiles.
        var c = new OptimisedTilesScaleTweenCase(board.tiles.ToList(), 0.5f, 0.05f, 0.4f);
        var completed = false;
        c.OnComplete(() => completed = true);
        c.StartTween();
        GameLoop.RunFrames(2);
        board.Clear();
        GameLoop.RunSeconds(2f);
        Assert.False(c.IsActive);
        Assert.False(completed);
    }
}
