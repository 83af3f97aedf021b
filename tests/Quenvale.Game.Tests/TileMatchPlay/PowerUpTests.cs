/*
 * Uses the power-ups on a live board and checks their effect on tiles and dock, when they refuse,
 * and how long they stay busy. PowerUpTests starts each test on a loaded single-layer board of 24
 * tiles in eight kinds; power-ups go through PUController, which returns false on a refusal. Their
 * effect on the dock can be read at once, while animations and busy states need time to be
 * stepped. HintNotificationTests builds its own boards to count how often board effects hear of a
 * hinted tile and to send a tile into a full dock.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Shell;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

public sealed class PowerUpTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new();

    public void Dispose() => _f.Dispose();
    /// <summary>
    /// Kept because some tests load the level again or run a coroutine on the game.
    /// </summary>
    private readonly TileMatchGameController _game;

    public PowerUpTests()
    {
        _game = _f.Game(Level(8, Grid(6, 4)));
        LoadAndWait(_game);
    }

    /// <summary>
    /// With notKind left null the comparison excludes nothing, so the first clickable tile is
    /// taken.
    /// </summary>
    private static TileBehavior Uncovered(string? notKind = null) =>
        BoardTiles().First(t => t.IsClickable && t.TileData!.id != notKind);

    /// <summary>
    /// Does not look at IsClickable and relies on the single-layer board, where nothing covers a
    /// tile; on a layered board the tap assertion could fail. With n below 3 the tiles stay in the
    /// dock.
    /// </summary>
    private static void TakeOfKind(string kind, int n)
    {
        foreach (var t in BoardTiles().Where(t => t.TileData!.id == kind).Take(n).ToList()) Assert.True(Tap(t));
        Settle(0.5f);
    }

    [Fact]
    public void Hint_completes_a_pair_in_the_dock_with_exactly_one_tile_and_the_triple_vanishes()
    {
        var a = Uncovered().TileData!.id;
        TakeOfKind(a, 2);
        Assert.True(PUController.UsePowerUp(InventoryItemType.Hint));
        // The completed triple still counts in the dock right after the use and vanishes only as
        // time is stepped. The board has lost the two taps and the one hinted tile: 24 - 3 = 21.
        Assert.Equal(3, DockKinds().Count(k => k == a));
        Assert.Equal(21, BoardTiles().Count);
        Settle(1.5f);
        Assert.Empty(DockKinds());
    }

    [Fact]
    public void Hint_completes_the_leftmost_of_two_single_kinds_and_is_busy_for_a_second()
    {
        var a = Uncovered().TileData!.id;
        TakeOfKind(a, 1);
        var b = Uncovered(a).TileData!.id;
        TakeOfKind(b, 1);
        Assert.True(PUController.UsePowerUp(InventoryItemType.Hint));
        // The dock held a, b. The two hinted tiles are placed beside their own kind, which pushes
        // b to the right, instead of being added at the end.
        Assert.Equal(new[] { a, a, a, b }, DockKinds());
        Assert.False(PUController.UsePowerUp(InventoryItemType.Hint)); // busy
        Settle(1.2f);
        Assert.True(PUController.UsePowerUp(InventoryItemType.Hint));
        // The a triple has gone by now, so b is the leftmost kind and gets its two missing tiles.
        Assert.Equal(new[] { b, b, b }, DockKinds());
    }

    [Fact]
    public void Hint_on_an_empty_dock_sends_three_of_one_kind_and_refuses_without_room()
    {
        Assert.True(PUController.UsePowerUp(InventoryItemType.Hint));
        var kinds = DockKinds();
        Assert.Equal(3, kinds.Count);
        Assert.Single(kinds.Distinct());
        Settle(1.5f);

        var seen = new HashSet<string>();
        foreach (var t in BoardTiles().Where(t => t.IsClickable).ToList())
            if (seen.Count < 6 && seen.Add(t.TileData!.id)) Tap(t);
        // Waits longer than the hint stays busy, so the refusal below can only come from the lack
        // of room.
        Settle(1.2f);
        Assert.Equal(6, DockKinds().Count);
        Assert.False(PUController.UsePowerUp(InventoryItemType.Hint)); // one free slot, two tiles needed
        Assert.Equal(6, DockKinds().Count);
    }

    [Fact]
    public void Undo_returns_the_rightmost_tile_and_on_an_empty_dock_refuses_with_input_on()
    {
        // A refused undo must not leave input off or the level busy, as no returning tile would
        // ever switch them back.
        Assert.False(PUController.UsePowerUp(InventoryItemType.Revert));
        Assert.True(RaycastController.isActive);
        Assert.False(TileMatchLevelController.IsBusy);

        var a = Uncovered();
        Tap(a);
        // A different kind is placed to the right of a, which makes b the rightmost tile and the
        // one undo takes.
        var b = Uncovered(a.TileData!.id);
        Tap(b);
        Settle(0.5f);
        Assert.True(PUController.UsePowerUp(InventoryItemType.Revert));
        // Taps are off while the tile travels back and on again once it has landed.
        Assert.False(RaycastController.isActive);
        Settle(0.5f);
        Assert.True(RaycastController.isActive);
        Assert.False(b.IsSubmitted);
        Assert.True(a.IsSubmitted);
        Assert.Equal(new[] { a.TileData!.id }, DockKinds());
    }

    [Fact]
    public void Shuffle_keeps_the_cells_and_kinds_and_refuses_with_fewer_than_two_movable_tiles()
    {
        // Cells and kinds are sorted before comparing, because a shuffle may change which kind
        // lies in which cell but not the set of either.
        var cells = BoardTiles().Select(t => (t.ElementPosition.x, t.ElementPosition.y)).OrderBy(c => c).ToList();
        var kinds = BoardTiles().Select(t => t.TileData!.id).OrderBy(k => k).ToList();
        Assert.True(PUController.UsePowerUp(InventoryItemType.Shuffle));
        Assert.True(TileMatchLevelController.IsBusy);
        Settle(1.5f);
        Assert.False(TileMatchLevelController.IsBusy);
        Assert.Equal(cells, BoardTiles().Select(t => (t.ElementPosition.x, t.ElementPosition.y)).OrderBy(c => c).ToList());
        Assert.Equal(kinds, BoardTiles().Select(t => t.TileData!.id).OrderBy(k => k).ToList());
        Assert.All(BoardTiles(), t => Assert.Equal(1f, t.transform.localScale.X, 3));

        // Removes all tiles but the first, leaving one movable tile and nothing to swap it with.
        foreach (var t in BoardTiles().Skip(1)) TileMatchLevelController.LevelRepresentation!.RemoveObject(t);
        Assert.False(PUController.UsePowerUp(InventoryItemType.Shuffle));
    }

    [Fact]
    public void Extra_slot_works_once_per_level()
    {
        Assert.True(PUController.UsePowerUp(InventoryItemType.ExtraSlot));
        Settle(0.5f);
        Assert.Equal(8, TileMatchSlotsController.slots.Count);
        // The fixture gives the player three extra slots, so this refusal comes from the limit per
        // level and not from an empty stock.
        Assert.False(PUController.UsePowerUp(InventoryItemType.ExtraSlot));
        TileMatchLevelController.UnloadLevel();
        // Unloading takes the added slot away, from 8 back to 7, and allows one more use in the
        // next load.
        Assert.Equal(7, TileMatchSlotsController.slots.Count);
        LoadAndWait(_game);
        Assert.True(PUController.UsePowerUp(InventoryItemType.ExtraSlot));
    }

    [Fact]
    public void An_unknown_power_up_is_refused()
    {
        Assert.False(PUController.UsePowerUp(InventoryItemType.Magnet));
        Assert.Null(PUController.GetPowerUpBehavior(InventoryItemType.Magnet));
    }

    [Fact]
    public void The_hint_simulation_plays_until_the_board_is_empty()
    {
        _game.StartCoroutine(PUHintBehavior.StartHintTest());
        // The 24 tiles make eight triples, so 12 seconds leave 1.5 seconds for each.
        GameLoop.RunSeconds(12f);
        Assert.Empty(BoardTiles());
    }
}

/// <summary>The hint's and the glued partner's way into the dock: one notification per tile, never past a full dock.</summary>
public sealed class HintNotificationTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts the announcements that a tile was submitted and ignores the other effect events. A
    /// copy starts with its own count of zero, so the test must read the instance it attached.
    /// </summary>
    private sealed class SpyEffect : TileEffect
    {
        public int anySubmitted;
        public override void OnCreated(BoardTile tileBehavior) { }
        public override void OnDisabled(BoardTile tileBehavior) { }
        public override void Clear() { }
        public override void OnAnyTileSubmitted() => anySubmitted++;
        protected override TileEffect CreateCopy() => new GameObject("Spy").AddComponent<SpyEffect>();
    }

    [Fact]
    public void Each_hinted_tile_is_announced_to_the_board_effects_once()
    {
        var game = _f.Game(Level(8, Grid(6, 4)), withUi: false);
        LoadAndWait(game);
        var a = BoardTiles().First(t => t.IsClickable).TileData!.id;
        foreach (var t in BoardTiles().Where(t => t.TileData!.id == a).Take(2).ToList()) Tap(t);
        Settle(0.5f);
        // A tile of another kind is not taken by the hint, so the effect stays on the board to
        // hear of it. The spy is attached after the two taps, which leaves the hinted tile as the
        // only one it can count.
        var watcher = BoardTiles().First(t => t.TileData!.id != a);
        var spy = new GameObject("Spy").AddComponent<SpyEffect>();
        spy.linkedTile = watcher;
        watcher.ApplyEffect(spy);

        Assert.True(PUController.UsePowerUp(InventoryItemType.Hint));
        Assert.Equal(1, spy.anySubmitted);
    }

    [Fact]
    public void A_tile_sent_while_the_dock_is_full_stays_on_the_board_and_the_dock_is_reported_full()
    {
        var game = _f.Game(Level(8, Grid(6, 4)), withUi: false);
        LoadAndWait(game);
        var seen = new HashSet<string>();
        foreach (var t in BoardTiles().Where(t => t.IsClickable).ToList())
            if (seen.Count < 7 && seen.Add(t.TileData!.id)) Tap(t);
        Assert.Equal(1, MainGameController.outOfBoxesCount);
        // Filling the dock stopped the game; it is switched on again so that the submission gets
        // as far as the dock check.
        TileMatchGameController.isGameActive = true;
        var follower = BoardTiles().First();
        // Submits directly, without a tap, the way a tile that follows another would arrive. The
        // full dock turns it away and is reported a second time.
        TileMatchLevelController.SubmitElement(follower);
        Assert.False(follower.IsSubmitted);
        Assert.Equal(7, DockKinds().Count);
        Assert.Equal(2, MainGameController.outOfBoxesCount);
    }
}
