using Quenvale.Engine;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>A level's objects are made from the frame after its load, a share a frame, and shown whole.</summary>
public sealed class LevelBuildTests : Match3dFixture
{
    private List<MatchableObjectBehavior> Made => Level.matchableObjectBehaviors;

    private static bool Drawn(MatchableObjectBehavior o) => o.simpleOutline!.renderers.All(r => r.visible);

    [Fact]
    public void A_large_level_is_made_a_share_a_frame_out_of_sight_then_placed_and_shown_whole()
    {
        var per = QuenvaleLevelController.SpawnsPerFrame;
        var ready = false;
        // 2.5 frames' worth of objects, in threes as the bar matches them.
        var count = per * 5 / 2 / 3 * 3;
        Level.LoadLevel(LevelOf(5, "a=3", $"a={count - 3}"), () => ready = true);

        // The frame of the load makes the page and its goals; the objects begin in the next.
        Assert.Empty(Made);
        GameLoop.RunFrames(1);
        Assert.Equal(per, Made.Count);
        Assert.DoesNotContain(Made, Drawn);
        GameLoop.RunFrames(1);
        Assert.Equal(2 * per, Made.Count);
        Assert.DoesNotContain(Made, Drawn);
        Assert.False(ready);

        GameLoop.RunFrames(1);
        Assert.Equal(count, Made.Count);
        Assert.All(Made, o => Assert.True(Drawn(o)));
        GameLoop.RunSeconds(2f);
        Assert.True(ready);
        Assert.Equal(count, Level.matchableObjects.Count);
    }

    [Fact]
    public void A_level_loaded_again_while_it_is_being_made_stops_making_the_old_one()
    {
        var per = QuenvaleLevelController.SpawnsPerFrame;
        Level.LoadLevel(LevelOf(5, "a=3", $"a={per * 3}"), null);
        var ready = false;
        Level.LoadLevel(LevelOf(6, "b=3", "b=3"), () => ready = true);
        GameLoop.RunSeconds(2f);

        Assert.True(ready);
        Assert.All(Made, o => Assert.Equal("b", o.MatchableObject!.Info.id));
        Assert.Equal(6, Made.Count);
    }
}
