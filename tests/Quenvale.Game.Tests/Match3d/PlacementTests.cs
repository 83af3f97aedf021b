using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d.Room;

using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

public class PlacementTests : Match3dFixture
{
    [Fact]
    public void The_grid_spans_the_room_with_a_unit_margin_and_drop_heights_climb_one_layer_per_49()
    {
        Level.CreateLevelGrid();
        Assert.Equal(49, Level.grid.Count);
        var cellW = (Match3dRoom.Width - 2f) / 7f;
        Assert.Equal(-Match3dRoom.Width / 2f + 1f + cellW / 2f, Level.grid[0].X, 3);
        Assert.Equal(Match3dRoom.Width / 2f - 1f - cellW / 2f, Level.grid[48].X, 3);
        Assert.Equal(Level.grid[0].X, Level.grid[6].X, 3); // inner loop runs along z
        Assert.True(Level.grid[1].Z > Level.grid[0].Z);
        Assert.Equal(0f, Level.centerPos.X, 3);
        Assert.Equal(0f, Level.centerPos.Z, 3);

        // A level of 100: 1–49 on cells 0–48 from 2.1 to 7, 50–98 one layer higher, 99 and 100 on cells 0 and 1.
        var cases = new (int K, int Cell, float Y)[] { (1, 0, 2f + 5f / 49f), (49, 48, 7f), (50, 0, 2f + 50f * 5f / 49f), (98, 48, 12f), (99, 0, 12.102f), (100, 1, 12.204f) };
        foreach (var (k, cell, y) in cases)
        {
            var p = Level.GetMatchablePosition(k);
            Assert.Equal(Level.grid[cell].X, p.X, 3);
            Assert.Equal(Level.grid[cell].Z, p.Z, 3);
            Assert.Equal(y, p.Y, 2);
        }
        Assert.Equal((60f / 49f + 1f) * 5f + 2f, Level.GetTopRandomPosition(60).Y, 3);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(21)]
    [InlineData(48)]
    [InlineData(60)]
    [InlineData(271)]
    public void A_layer_of_fewer_than_49_is_spread_over_the_whole_floor_on_distinct_cells(int count)
    {
        Level.CreateLevelGrid();
        var cellW = (Match3dRoom.Width - 2f) / 7f;
        for (var first = 1; first <= count; first += 49)
        {
            var cells = Enumerable.Range(first, Math.Min(49, count - first + 1)).Select(k => Level.CellOf(k, count)).ToList();
            Assert.Equal(cells.Count, cells.Distinct().Count());
            Assert.All(cells, c => Assert.InRange(c, 0, 48));
            var points = cells.Select(c => Level.grid[c]).ToList();
            // Centred on the floor, and (from four objects) reaching both halves of it in each direction.
            Assert.InRange(points.Average(p => p.X), -cellW * 1.5f, cellW * 1.5f);
            Assert.InRange(points.Average(p => p.Z), -cellW * 1.5f, cellW * 1.5f);
            if (points.Count >= 4)
            {
                Assert.True(points.Max(p => p.X) - points.Min(p => p.X) >= cellW * 3.5f, $"{count}: layer from {first} spans too little in x");
                Assert.True(points.Max(p => p.Z) - points.Min(p => p.Z) >= cellW * 3.5f, $"{count}: layer from {first} spans too little in z");
            }
        }
    }

    [Fact]
    public void A_small_level_settles_across_the_room_not_along_one_wall()
    {
        Load(LevelOf(5, "a=6 b=3", "c=6 d=6"), settleSeconds: 2f);
        var xs = Level.matchableObjects.Select(o => o.transform.position.X).ToList();
        Assert.Equal(21, xs.Count);
        Assert.InRange(xs.Average(), -2f, 2f);
        Assert.Contains(xs, x => x > Match3dRoom.Width / 4f);
        Assert.Contains(xs, x => x < -Match3dRoom.Width / 4f);
    }

    [Fact]
    public void A_sand_watch_drops_above_the_pile_and_still_takes_its_number()
    {
        // 59 ordinary objects and one sand watch: 60 in all.
        Load(LevelOf(5, "a=30", "b=29 extraTime=1"));
        var placed = Level.matchableObjects;
        Assert.Equal(60, placed.Count);
        var top = (60f / 49f + 1f) * 5f + 2f;
        for (var k = 1; k <= placed.Count; k++)
        {
            var o = placed[k - 1];
            if (o.MatchableObject!.Type == CollectableItemType.SandWatch) Assert.Equal(top, o.transform.position.Y, 2);
            else Assert.True(Vector3.Distance(Level.GetMatchablePosition(k, placed.Count), o.transform.position) < 0.05f, $"object {k} at {o.transform.position}");
        }
        Assert.Single(placed, o => o.MatchableObject!.Type == CollectableItemType.SandWatch);
        Assert.False(Game.room!.barrierCollier.isTrigger);
        Assert.Equal(SimulationMode.FixedUpdate, Physics.simulationMode);
        Assert.Equal(new Vector3(0f, -30f, 0f), Physics.gravity);
    }

    [Fact]
    public void The_pile_settles_inside_the_room_and_stays_in_view()
    {
        Load(LevelOf(6, "a=30 b=30", "c=30 d=30 e=30"), settleSeconds: 4f);
        Assert.All(Level.matchableObjects, o =>
        {
            var p = o.transform.position;
            Assert.InRange(p.X, -Match3dRoom.Width / 2f, Match3dRoom.Width / 2f);
            Assert.InRange(p.Z, -Match3dRoom.Depth / 2f, Match3dRoom.Depth / 2f);
            Assert.InRange(p.Y, 0f, 12f);
            var s = Cam.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, 540f);
            Assert.InRange(s.Y, 960f * 0.28f, 960f * 0.85f); // between the tray and the top bar
        });
    }

    [Fact]
    public void Level_one_puts_the_first_kind_up_front_and_the_third_last_and_returns_objects_home()
    {
        Load(LevelOf(1, "a=3 b=3", "c=3"));
        var objs = Level.matchableObjects;
        Assert.Equal(9, objs.Count);
        Assert.All(objs.Take(3), o => { Assert.Equal("a", o.MatchableObject!.Info.id); Assert.Equal(20f, o.transform.position.Y, 3); });
        Assert.All(objs.Skip(6), o => { Assert.Equal("c", o.MatchableObject!.Info.id); Assert.Equal(3f, o.transform.position.Y, 3); });
        Assert.All(objs, o => Assert.Equal(RigidbodyConstraints.FreezeAll, o.thisRigidbody!.constraints));
        // Rows go from the far side (local y 120) to the near side (local y −300).
        Assert.True(objs[0].transform.position.Z > objs[6].transform.position.Z);
        Assert.True(objs[0].transform.position.X < objs[2].transform.position.X);

        var c = objs[7];
        var home = c.transform.position;
        Level.RemoveMatchable(c);
        LetBarSettle();
        Assert.True(Bar.Revert());
        LetBarSettle();
        Assert.Contains(c, Level.matchableObjects);
        Assert.Equal(home.X, c.transform.position.X, 1);
        Assert.Equal(home.Z, c.transform.position.Z, 1);
    }

    [Fact]
    public void Dispose_twice_or_before_any_level_leaves_everything_empty_and_stopped()
    {
        Level.DisposeLevelQuickly();
        Load(LevelOf(5, "a=3", "b=3"));
        Level.RemoveMatchable(Level.matchableObjects[0]);
        GameLoop.RunFrames(3); // mid-flight
        Level.DisposeLevelQuickly();
        Level.DisposeLevelQuickly();
        Assert.True(Level.isLevelDisposed);
        Assert.False(Level.IsLevelActive);
        Assert.Empty(Level.matchableObjects);
        Assert.Empty(Level.matchableObjectBehaviors);
        Assert.Empty(Bar.objectsInSlots);
        Assert.False(Bar.isAnimating);
        Assert.False(Timer.IsTimerActive());
        Assert.Equal(SimulationMode.Script, Physics.simulationMode);
    }

    [Fact]
    public void Kinds_are_equal_by_instance_id()
    {
        var info = new MatchableObjectInfo("a", 3, true);
        var k1 = new RuntimeMatchableObject(1, "Models/cube?c=#FFFFFF", true, info, CollectableItemType.Object);
        var k2 = new RuntimeMatchableObject(1, "Models/sphere?c=#FFFFFF", false, info, CollectableItemType.Object);
        var k3 = new RuntimeMatchableObject(2, "Models/cube?c=#FFFFFF", true, info, CollectableItemType.Object);
        Assert.Equal(k1, k2);
        Assert.Equal(k1.GetHashCode(), k2.GetHashCode());
        Assert.NotEqual(k1, k3);
        Assert.False(k1.Equals("a"));
    }
}
