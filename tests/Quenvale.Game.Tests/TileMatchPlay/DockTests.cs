using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

public sealed class DockTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new();

    public void Dispose() => _f.Dispose();
    private readonly Listener _listener = new();
    private readonly TileMatchSlotsController _dock;

    public DockTests()
    {
        _dock = TileMatchSlotsController.Create(null, -6f);
        _dock.Initialise(_listener);
    }

    private sealed class Listener : ITileMatchDockListener
    {
        public int matches;
        public int filled;
        public void OnMatchCompleted() => matches++;
        public void OnSlotsFilled() => filled++;
    }

    private string Kinds() => string.Concat(TileMatchSlotsController.GetOccupants().Select(o => ((BoardTile)o).TileData!.id));

    /// <summary>Puts tiles in, landed, one kind letter each.</summary>
    private void Fill(string kinds)
    {
        foreach (var k in kinds)
        {
            _dock.SubmitToSlot(Tile(k.ToString()), true, false);
            GameLoop.RunFrames(1);
        }
    }

    [Theory]
    [InlineData("", "A", "A")]
    [InlineData("AB", "B", "ABB")]
    [InlineData("ABC", "A", "AABC")]
    [InlineData("AAB", "A", "AAAB")]
    [InlineData("ABCD", "E", "ABCDE")]
    public void A_tile_goes_right_after_its_kind(string dock, string incoming, string expected)
    {
        Fill(dock);
        Assert.True(_dock.SubmitToSlot(Tile(incoming), false, true));
        Assert.Equal(expected, Kinds());
    }

    [Fact]
    public void A_flying_tile_draws_a_trail_just_under_its_slot_order_that_goes_when_it_lands()
    {
        Fill("AB");
        var tile = Tile("C");
        tile.transform.position = new System.Numerics.Vector3(0f, 4f, 0f);
        Assert.True(_dock.SubmitToSlot(tile, false, true));
        var slot = TileMatchSlotsController.slots[2];
        var trail = slot.SlotCase!.TrailRenderer!;
        Assert.Same(tile.VisualsTransform, trail.transform.parent);
        Assert.Equal(slot.spriteSortOrder - 1, trail.sortingOrder);

        GameLoop.RunSeconds(0.12f);
        Assert.True(trail.Points.Count > 2, $"{trail.Points.Count} points in flight");
        // Head to tail it fades: the newest point is the brightest.
        Assert.True(trail.ColorAt(trail.AgeFraction(trail.Points[^1])).a > trail.ColorAt(trail.AgeFraction(trail.Points[0])).a);

        GameLoop.RunSeconds(0.5f);
        Assert.False(slot.SlotCase!.IsMoving);
        Assert.Null(slot.SlotCase.TrailObject);
        Assert.False(trail);

        // A tile put in place at once makes no flight, so its trail gets no order and no points.
        _dock.SubmitToSlot(Tile("D"), true, false);
        Assert.Equal(0, TileMatchSlotsController.slots[3].SlotCase!.TrailRenderer!.sortingOrder);
    }

    [Fact]
    public void Three_of_a_kind_vanish_after_landing_and_the_rest_closes_up()
    {
        Fill("AAB");
        _dock.SubmitToSlot(Tile("A"), false, true);
        GameLoop.RunSeconds(0.3f);
        Assert.Equal("AAAB", Kinds());
        GameLoop.RunSeconds(0.6f);
        Assert.Equal("B", Kinds());
        Assert.Equal(1, _listener.matches);
        Assert.Equal(TileMatchSlotsController.DefaultSlotCount, TileMatchSlotsController.slots.Count);
    }

    [Fact]
    public void A_triple_filling_the_seventh_slot_adds_temporary_slots_at_once_so_play_goes_on()
    {
        Fill("AABCDE");
        _dock.SubmitToSlot(Tile("A"), false, true);
        Assert.Equal(10, TileMatchSlotsController.slots.Count);
        Assert.False(TileMatchSlotsController.IsFilled);
        Assert.Equal(0, _listener.filled);
        Assert.True(_dock.SubmitToSlot(Tile("F"), false, true));

        GameLoop.RunSeconds(1.5f);
        Assert.Equal("BCDEF", Kinds());
        Assert.Equal(TileMatchSlotsController.DefaultSlotCount, TileMatchSlotsController.slots.Count);
        Assert.Equal(0, _dock.AddedDepth);
    }

    [Fact]
    public void A_triple_is_not_removed_until_its_last_member_lands()
    {
        Fill("AA");
        _dock.SubmitToSlot(Tile("A"), false, true);
        GameLoop.RunFrames(15); // the periodic check runs, the third A is still flying
        Assert.Equal("AAA", Kinds());
        GameLoop.RunSeconds(1f);
        Assert.Equal("", Kinds());
    }

    [Fact]
    public void A_full_dock_without_a_triple_is_reported_on_the_last_tile_and_by_the_periodic_check()
    {
        Fill("ABCDEF");
        _dock.SubmitToSlot(Tile("G"), true, true);
        Assert.Equal(1, _listener.filled);
        GameLoop.RunFrames(15);
        Assert.Equal(2, _listener.filled);
    }

    [Fact]
    public void An_insert_into_a_full_dock_never_pushes_a_tile_out()
    {
        Fill("ABCDEFG");
        var before = _listener.filled;
        Assert.False(_dock.SubmitToSlot(Tile("A"), false, true));
        Assert.Equal("ABCDEFG", Kinds());
        Assert.Equal(before + 1, _listener.filled);
    }

    [Fact]
    public void RemoveObjects_takes_from_the_right_end_and_closes_up()
    {
        Fill("ABCD");
        var taken = TileMatchSlotsController.RemoveObjects(3);
        Assert.Equal("DCB", string.Concat(taken.Select(o => ((BoardTile)o).TileData!.id)));
        Assert.Equal("A", Kinds());
        Assert.Empty(TileMatchSlotsController.RemoveObjects(0));
    }

    [Fact]
    public void The_hint_group_is_the_biggest_kind_ties_going_left()
    {
        Fill("ABB");
        Assert.Equal("BB", string.Concat(TileMatchSlotsController.GetHintSlots()!.Select(o => ((BoardTile)o).TileData!.id)));
        TileMatchSlotsController.RemoveObjects(3);
        Assert.Null(TileMatchSlotsController.GetHintSlots());
        Fill("AB");
        Assert.Equal("A", string.Concat(TileMatchSlotsController.GetHintSlots()!.Select(o => ((BoardTile)o).TileData!.id)));
    }

    [Fact]
    public void The_extra_slot_waits_for_temporary_slots_and_then_makes_the_eighth_slot_the_last()
    {
        Fill("AA");
        _dock.SubmitToSlot(Tile("A"), false, true);
        _dock.AddExtraSlot();
        Assert.Equal(10, TileMatchSlotsController.slots.Count);
        Assert.False(TileMatchLevelController.IsRaycastEnabled);
        GameLoop.RunSeconds(1.5f);
        Assert.Equal(TileMatchSlotsController.ExtraSlotCount, TileMatchSlotsController.slots.Count);
        Assert.True(TileMatchLevelController.IsRaycastEnabled);
        Fill("BCDEFGH");
        Assert.False(TileMatchSlotsController.IsFilled);
        Fill("I");
        Assert.True(TileMatchSlotsController.IsFilled);
        Assert.Equal("BCDEFGHI", Kinds());
    }
}
