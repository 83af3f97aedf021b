/*
 * Plays whole tile levels through the running game on a manually stepped clock and checks what a
 * win, a full dock, a return of tiles and an unload leave behind. A test builds a level with the
 * fixture, waits until it is in play, taps tiles through the raycast path and then steps time so
 * that moves and popups can finish. The board, dock and game state are static, so the checks read
 * them from the controllers, and the fixture must be disposed to reset them for later tests.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Shell;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

/// <summary>Whole levels played on the fake clock: to a win, to a full dock, and back with returned tiles.</summary>
public sealed class LevelPlayTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Taps as a careful player until the board is empty or <paramref name="max"/> taps were made.</summary>
    private static int PlayCarefully(int max = 200)
    {
        // Only accepted taps count towards max; a frame spent waiting for a tile to choose does
        // not.
        var taps = 0;
        while (taps < max && TileMatchGameController.isGameActive && BoardTiles().Count > 0)
        {
            var tile = TileMatchDevPlay.ChooseTap();
            if (tile is null)
            {
                GameLoop.RunFrames(1);
                continue;
            }
            Assert.True(Tap(tile));
            taps++;
            // A quarter second between taps lets the board and dock move on before the next tile
            // is chosen.
            GameLoop.RunSeconds(0.25f);
        }
        return taps;
    }

    [Fact]
    public void A_two_layer_level_is_played_to_a_win_which_is_booked_once_with_the_level_popup()
    {
        // Three kinds: at most two of each wait in the dock, so a careful player cannot lose.
        var game = _f.Game(Level(3, Grid(3, 2), Grid(3, 2)));
        LoadAndWait(game);
        Assert.Equal(12, BoardTiles().Count);

        PlayCarefully();
        Settle();

        Assert.True(BoardTiles().Count == 0, $"left {BoardTiles().Count} on the board, dock {string.Join(",", DockKinds())}, active {TileMatchGameController.isGameActive}, covered {BoardTiles().Count(t => !t.IsClickable)}");
        Assert.True(TileMatchSlotsController.IsEmpty);
        Assert.False(TileMatchGameController.isGameActive);
        Assert.Equal(1, MainGameController.LevelCompleteCount);
        // The fixture's player starts at level 10, so the win is booked for level 10 and moves the
        // player to 11, although the database level loaded is number 1.
        Assert.Equal(10, MainGameController.LastLevelValues!.level);
        Assert.Equal(11, _f.user.level);
        Assert.True(UIController.GetPage<LevelCompletePopup>() is { IsPageDisplayed: true });
        Assert.Contains("Sounds/levelCompleted", _f.sounds);
    }

    /// <summary>Takes one tile of each of seven kinds: the dock fills without a triple.</summary>
    private static void FillDockWithSevenKinds()
    {
        var seen = new HashSet<string>();
        foreach (var t in BoardTiles().Where(t => t.IsClickable).ToList())
        {
            if (seen.Count == 7) break;
            // Skipping a kind already taken keeps each kind at one tile, so no triple can clear
            // and free slots.
            if (!seen.Add(t.TileData!.id)) continue;
            Assert.True(Tap(t));
            GameLoop.RunFrames(3);
        }
        Settle(0.5f);
    }

    [Fact]
    public void A_full_dock_offers_to_continue_three_times_then_fails_and_a_revive_returns_eight_tiles()
    {
        var game = _f.Game(Level(8, Grid(6, 4)));
        LoadAndWait(game);
        // Rounds 1 to 3 end in the offer to continue; round 4 gets no offer and ends in the failed
        // popup.
        for (var round = 1; round <= 4; round++)
        {
            FillDockWithSevenKinds();
            Assert.False(TileMatchGameController.isGameActive);
            Assert.Equal(round, MainGameController.outOfBoxesCount);
            GameLoop.RunFrames(30); // the periodic re-report opens nothing more
            Assert.Equal(round, MainGameController.outOfBoxesCount);
            if (round < 4)
            {
                Assert.True(UIController.GetPage<OutOfBoxesPopup>() is { IsPageDisplayed: true });
                UIController.HidePage<OutOfBoxesPopup>();
                GameLoop.RunFrames(2);
                MainGameController.Revive(false);
                Assert.Empty(DockKinds()); // all seven taken out at once
                Settle(1f);
                // The 17 tiles left on the board and the 7 from the dock make 24 again, so the
                // next round can take seven kinds once more.
                Assert.Equal(24, BoardTiles().Count);
            }
        }
        Assert.True(UIController.GetPage<LevelFailedPopup>() is { IsPageDisplayed: true });
    }

    [Fact]
    public void Returned_tiles_stay_untappable_until_all_have_landed_and_the_callback_runs_once_per_tile()
    {
        var game = _f.Game(Level(8, Grid(6, 4)));
        LoadAndWait(game);
        // Three different kinds, so nothing matches and all three are still in the dock when they
        // are returned.
        var taken = BoardTiles().Where(t => t.IsClickable).GroupBy(t => t.TileData!.id).Select(g => g.First()).Take(3).ToList();
        foreach (var t in taken) Assert.True(Tap(t));
        Settle(0.5f);

        var calls = 0;
        // Asking for 8 with only 3 in the dock still succeeds and returns the 3.
        Assert.True(TileMatchLevelController.ReturnTiles(8, () => calls++));
        Assert.Empty(DockKinds());
        _f.sounds.Clear();
        Tap(taken[0]);
        Assert.Empty(_f.sounds); // still submitted: no feedback, no move
        Settle(1f);
        Assert.Equal(3, calls);
        Assert.All(taken, t => Assert.False(t.IsSubmitted));
        Assert.Equal(24, BoardTiles().Count);

        calls = 0;
        // With an empty dock the call reports false but still runs the callback once, so a caller
        // waiting on it is not left hanging.
        Assert.False(TileMatchLevelController.ReturnTiles(8, () => calls++));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Unloading_clears_board_and_dock_and_a_reload_plays_again()
    {
        var game = _f.Game(Level(4, Grid(3, 2), Grid(3, 2)));
        LoadAndWait(game);
        Tap(BoardTiles().First(t => t.IsClickable));
        Settle(0.5f);
        TileMatchLevelController.UnloadLevel();
        GameLoop.RunFrames(2);
        Assert.Null(TileMatchLevelController.LevelRepresentation);
        Assert.True(TileMatchSlotsController.IsEmpty);
        // LiveTiles is static; a tile left in it would outlive its level.
        Assert.Empty(TileBehavior.LiveTiles);
        LoadAndWait(game);
        Assert.Equal(12, BoardTiles().Count);
    }
}
