/*
 * Checks which taps a tile accepts and the sound and vibration each outcome gives. The constructor
 * loads two identical layers, so the lower 24 tiles start covered, and empties the fixture's
 * recordings so that only the tap under test is heard. Accepted taps go through the raycast
 * helper, while refusals call the tile's click handler directly so that the tile itself has to
 * decide.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Shell;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

public sealed class TapRuleTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    public TapRuleTests()
    {
        var game = _f.Game(Level(8, Grid(6, 4), Grid(6, 4)), withUi: false);
        LoadAndWait(game);
        _f.sounds.Clear();
        _f.vibrations.Clear();
    }

    /// <summary>
    /// Expects exactly one blocked sound and one medium vibration, with tile and dock unchanged. It
    /// clears the recordings itself, so it can follow other taps in the same test.
    /// </summary>
    private void AssertRefused(TileBehavior tile)
    {
        var dock = DockKinds().Count;
        _f.sounds.Clear();
        _f.vibrations.Clear();
        ((IClickableObject)tile).OnObjectClicked();
        Assert.False(tile.IsSubmitted);
        Assert.Equal(dock, DockKinds().Count);
        Assert.Equal(new[] { "Sounds/tileClickBlocked" }, _f.sounds);
        Assert.Equal(new[] { ImpactFeedbackStyle.Medium }, _f.vibrations);
    }

    [Fact]
    public void An_accepted_tap_sends_the_tile_with_click_and_two_vibrations()
    {
        var tile = BoardTiles().First(t => t.IsClickable);
        Tap(tile);
        Assert.True(tile.IsSubmitted);
        Assert.Equal(new[] { "Sounds/tileClick" }, _f.sounds);
        Assert.Equal(new[] { ImpactFeedbackStyle.Light, ImpactFeedbackStyle.Medium }, _f.vibrations);
    }

    [Fact]
    public void A_covered_tile_is_refused_with_feedback_though_the_dock_has_room()
    {
        var covered = BoardTiles().First(t => !t.IsClickable);
        // Layers are given top first, so layer 1 is the lower one.
        Assert.Equal(1, covered.LayerID);
        AssertRefused(covered);
    }

    [Fact]
    public void With_the_last_slot_taken_every_tap_is_refused_even_on_uncovered_tiles()
    {
        var seen = new HashSet<string>();
        foreach (var t in BoardTiles().Where(t => t.IsClickable).ToList())
            if (seen.Count < 7 && seen.Add(t.TileData!.id)) Tap(t);
        // Seven different kinds fill the seven slots without a triple, so the slots stay taken.
        Assert.True(TileMatchSlotsController.IsFilled);
        AssertRefused(BoardTiles().First(t => t.IsClickable));
    }

    [Fact]
    public void A_second_tap_on_a_taken_tile_gives_no_feedback()
    {
        var tile = BoardTiles().First(t => t.IsClickable);
        Tap(tile);
        _f.sounds.Clear();
        _f.vibrations.Clear();
        ((IClickableObject)tile).OnObjectClicked();
        // Silence sets this case apart from a refusal: a tile already on its way ignores the tap
        // instead of playing the blocked sound.
        Assert.Empty(_f.sounds);
        Assert.Empty(_f.vibrations);
    }

    [Fact]
    public void During_a_tutorial_only_focused_tiles_are_taken()
    {
        TutorialSequencer.Register(new Tutorial("Test", TutorialStage.Text("A", "hello")));
        MainGameController.StartTutorial("Test");
        var tiles = BoardTiles().Where(t => t.IsClickable).ToList();
        // The tile is uncovered and the dock has room, so the running tutorial is the only reason
        // to refuse it.
        AssertRefused(tiles[0]);
        tiles[1].isTutorialFocused = true;
        Tap(tiles[1]);
        Assert.True(tiles[1].IsSubmitted);
    }

    [Fact]
    public void No_tap_reaches_a_tile_before_the_level_has_appeared_or_while_taps_are_off()
    {
        var tile = BoardTiles().First(t => t.IsClickable);
        TileMatchLevelController.IsRaycastEnabled = false;
        Input.FeedPointerDown(new System.Numerics.Vector2(10, 10));
        // Maps any screen point to the tile's position, so the pointer coordinates used here do
        // not matter.
        RaycastController.ScreenToWorld = _ => new System.Numerics.Vector2(tile.transform.position.X, tile.transform.position.Y);
        GameLoop.RunFrames(1);
        Assert.False(tile.IsSubmitted);
        TileMatchLevelController.IsRaycastEnabled = true;
        // The tap is taken on pointer down, so the first press has to be released before a new one
        // can count.
        Input.FeedPointerUp(new System.Numerics.Vector2(10, 10));
        GameLoop.RunFrames(1);
        Input.FeedPointerDown(new System.Numerics.Vector2(10, 10));
        GameLoop.RunFrames(1);
        Assert.True(tile.IsSubmitted);
    }
}
