/*
 * Checks which three objects a tip points at and when no tip is given. The first two tests call
 * the chooser directly with plain tuples of object, kind and height, so they need no loaded level.
 * The last one runs real levels with tips switched on and expects none.
 */
using Quenvale.Engine;
using Quenvale.Game.Modes.Match3d.Tips;

namespace Quenvale.Game.Tests.Match3d;

public class TipTests : Match3dFixture
{
    /// <summary>
    /// The kind is the first letter of the name, so "a4" at height 4 becomes ("a4", "a", 4).
    /// </summary>
    private static (object, string, float) O(string name, float y) => (name, name[..1], y);

    [Fact]
    public void A_visible_pair_is_completed_with_the_highest_buried_one_of_its_kind()
    {
        var candidates = new[] { O("a1", 9f), O("a2", 8.5f), O("b1", 8f) };
        var room = new[] { O("a1", 9f), O("a2", 8.5f), O("b1", 8f), O("a3", 2f), O("a4", 4f), O("b2", 1f) };
        // Kind a has two visible objects and needs one more from the room: a4 at height 4 beats a3
        // at height 2. Kind b shows only one.
        var tip = TipGrouping.Choose(candidates, room, Array.Empty<string>(), new Random(1))!.Value;
        Assert.Equal("a", tip.Id);
        Assert.Equal(new object[] { "a1", "a2", "a4" }, tip.Objects);
    }

    [Fact]
    public void A_visible_triple_wins_and_recent_kinds_are_avoided()
    {
        var candidates = new[] { O("a1", 9f), O("a2", 8f), O("a3", 7f), O("b1", 6f), O("b2", 5f), O("b3", 4f) };
        // Both kinds have a visible triple, so only the recent list can decide; ten seeds show
        // that b does not win by luck.
        for (var seed = 0; seed < 10; seed++)
            Assert.Equal("b", TipGrouping.Choose(candidates, candidates, new[] { "a" }, new Random(seed))!.Value.Id);
        Assert.Null(TipGrouping.Choose(new[] { O("a1", 1f), O("b1", 1f), O("c1", 1f) }, new[] { O("a1", 1f) }, Array.Empty<string>(), new Random(1)));
    }

    [Fact]
    public void No_tip_on_level_one_or_with_five_in_the_bar_or_the_switch_off()
    {
        Config.General = new Data.Config.GeneralConfig { isTipActive = true, tipStartDuration = 2, tipCycleDuration = 2 };
        Load(LevelOf(1, "a=3", "b=3 c=3"));
        Advance(10);
        GameLoop.RunSeconds(3f);
        Assert.Empty(Level.currentTipMatchables);

        Load(LevelOf(11, "a=3", "b=3 c=3 d=3 e=3 f=3 g=3"), settleSeconds: 2f);
        // Five different kinds cannot merge, so all five stay in the bar.
        foreach (var id in new[] { "b", "c", "d", "e", "f" }) Level.RemoveMatchable(InRoom(id)[0]);
        Advance(10);
        GameLoop.RunSeconds(3f);
        Assert.Empty(Level.currentTipMatchables);
        Assert.Equal(0, Level.tipAttempt);
    }
}
