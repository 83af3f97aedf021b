/*
 * Plays scripts of kind letters into the slot bar of a loaded level and compares the bar's
 * contents, read as a string in slot order, while objects fly and after they land. Play submits
 * one room object per letter through Next, and a space or a direct LetBarSettle call lets the
 * flights and merges finish. The Bar, Level and Popups used here come from the fixture, and the
 * tests advance the game only by running its loop. So what is asserted straight after Play, with
 * no frames run, is the state at submission rather than at landing.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

public class SlotBarTests : Match3dFixture
{
    /// <summary>
    /// The six objects of kind a are what the winning test collects in full. The six b and c and
    /// the three of each other kind leave enough for scripts with up to eight kinds.
    /// </summary>
    public SlotBarTests() => Load(LevelOf(5, "a=6", "b=6 c=6 d=3 e=3 f=3 g=3 h=3"), settleSeconds: 1f);

    /// <summary>
    /// Skips objects that already hold a slot, so a repeated letter picks a new object. First
    /// throws when no free one is left, which stops a script that asks for more than the level
    /// holds.
    /// </summary>
    private MatchableObjectBehavior Next(string id) => InRoom(id).First(o => !Bar.objectsInSlots.Contains(o));

    /// <summary>Submits one object per letter; a space lets the bar settle in between.</summary>
    private void Play(string script)
    {
        foreach (var ch in script)
        {
            if (ch == ' ') LetBarSettle();
            else Level.RemoveMatchable(Next(ch.ToString()));
        }
    }

    /// <summary>
    /// The collected letters go in one after another. For "bcd" and "ab", a has no equal in the bar
    /// and goes to the end (bcda), then b slides in beside the first b (bbcda). In "aab" plus "a"
    /// all four still show in flight, since the triple leaves only once it has landed, and b
    /// remains.
    /// </summary>
    [Theory]
    // bar before | objects collected (same frame) | bar while flying | bar after everything settles
    [InlineData("aab", "a", "aaab", "b")]
    [InlineData("ab", "bc", "abbc", "abbc")]
    [InlineData("a", "aa", "aaa", "")]
    [InlineData("aa", "aa", "aaaa", "a")]          // the fourth A waits behind the triple and stays
    [InlineData("bcd", "ab", "bbcda", "bbcda")]
    public void Equal_kinds_sit_together_and_three_merge_at_the_landing(string before, string collected, string flying, string after)
    {
        Play(before);
        LetBarSettle();
        Play(collected);
        Assert.Equal(flying, BarKinds);
        Assert.True(Bar.isAnimating);
        LetBarSettle();
        Assert.Equal(after, BarKinds);
        Assert.False(Bar.isAnimating);
        Assert.False(Bar.isMatchAnimating);
        // Every resting object sits on its slot.
        for (var i = 0; i < Bar.objectsInSlots.Count; i++)
            Assert.Equal(Bar.SlotPosition(i).X, Bar.objectsInSlots[i].transform.position.X, 2);
        // A merge has to take its three objects out of the collection order as well as out of the
        // slots, or the two lists would differ in length here.
        Assert.Equal(Bar.objectsInSlots.Count, Bar.collectedObjectsOrder.Count);
    }

    [Fact]
    public void A_full_bar_is_decided_by_the_last_landing_and_counted_each_time()
    {
        for (var round = 1; round <= 4; round++)
        {
            // Seven kinds in one frame: every landing but the last finds another object still flying.
            Play("abcdefg");
            // The bar counts as full as soon as the seventh object is submitted, but the
            // out-of-boxes count rises only later: it is unchanged after 0.45 s and one higher by
            // 0.95 s.
            Assert.True(Bar.IsSlotsFull());
            GameLoop.RunSeconds(0.45f);
            Assert.Equal(round - 1, MainGameController.outOfBoxesCount);
            GameLoop.RunSeconds(0.5f);
            Assert.Equal(round, MainGameController.outOfBoxesCount);
            Assert.False(Level.IsLevelActive);
            Assert.Equal(round < 4 ? "OutOfBoxes" : "LevelFailed", Popups[^1]);
            Assert.Equal(("OutOfBoxesShow", round.ToString(), ""), Match3dFlow.RecentEvents[^1]);
            Assert.Equal(round, Popups.Count);

            // A submission to a full bar is refused and the object stays in the room.
            var h = Next("h");
            Assert.False(Bar.SubmitToSlot(h));
            Assert.Contains(h, Level.matchableObjects);

            // Stands in for the player continuing: the level is switched on again, the seven
            // objects go back, and three seconds let them return so that the next round can
            // collect the same kinds.
            Level.IsLevelActive = true;
            Bar.ReturnAllObjects(null);
            GameLoop.RunSeconds(3f);
            Assert.Empty(Bar.objectsInSlots);
        }
    }

    [Fact]
    public void Revert_takes_the_rightmost_object_at_rest_back_to_the_room()
    {
        // The second a is inserted beside the first, so the slot order is aabc while the order of
        // collection is a, b, c, a. That difference lets the test tell the rightmost object from
        // the latest one.
        Play("abc a");
        LetBarSettle();
        Assert.Equal("aabc", BarKinds);
        var c = Bar.objectsInSlots[^1];
        Play("d"); // the rightmost is still flying: nothing is taken
        Assert.False(Bar.Revert());
        LetBarSettle();
        Assert.True(Bar.Revert());
        LetBarSettle();
        Assert.Equal("aabc", BarKinds);
        Assert.True(Bar.Revert()); // C, though an A was collected last
        Assert.Equal("aab", BarKinds);
        LetBarSettle();
        Assert.Contains(c, Level.matchableObjects);
        // A returned object must be moved by physics again and be back on the pick layer, or it
        // could neither fall into the pile nor be tapped.
        Assert.False(c.thisRigidbody!.isKinematic);
        Assert.Equal(MatchableObjectBehavior.PickLayer, c.gameObject.layer);
        Bar.DisposeQuickly();
        Assert.False(Bar.Revert());
    }

    [Fact]
    public void One_free_slot_blinks_the_warning_until_a_merge_frees_room()
    {
        // Two a and one each of b, c, d and e take six of the seven slots without forming a
        // triple. The a played later completes one, leaving four objects, so the warning ends and
        // its alpha returns to zero.
        Play("abcdea");
        LetBarSettle();
        Bar.UpdateLowSlotCapacityWarning();
        Assert.True(Bar.IsLowSlotWarningOn);
        GameLoop.RunSeconds(0.25f);
        Assert.InRange(Bar.lowSlotAlpha, 0.1f, 0.8f);
        Play("a");
        LetBarSettle();
        Assert.False(Bar.IsLowSlotWarningOn);
        Assert.Equal(0f, Bar.lowSlotAlpha);
    }

    [Fact]
    public void The_last_targets_entering_the_bar_switch_input_off_and_win()
    {
        Play("aaa");
        Play(" aa");
        Assert.True(Modes.Match3d.Ui.GamePage.RaycasterEnabled);
        // This is the sixth and last a. No frame runs before the next check, so input is switched
        // off by the submission itself, while the win is only counted after the bar settles.
        Play("a");
        Assert.False(Modes.Match3d.Ui.GamePage.RaycasterEnabled);
        LetBarSettle();
        Assert.NotNull(Level.lastProgressValues);
        Assert.Equal(1, MainGameController.LevelCompleteCount);
    }

    [Fact]
    public void DisposeQuickly_mid_flight_empties_the_bar_and_clears_its_flags()
    {
        Play("aab");
        GameLoop.RunFrames(10);
        Play("a");
        GameLoop.RunFrames(2);
        // Makes sure the bar really is busy in both ways, since disposing an idle bar would prove
        // nothing about the flags.
        Assert.True(Bar.isAnimating && Bar.isMatchAnimating);
        Bar.DisposeQuickly();
        Assert.Empty(Bar.objectsInSlots);
        Assert.Empty(Bar.collectedObjectsOrder);
        Assert.False(Bar.isAnimating || Bar.isMatchAnimating || Bar.IsMatchTransitioning);
        // Gives any flight or merge callback left from before the disposal time to fire; none may
        // put an object back.
        GameLoop.RunSeconds(2f);
        Assert.Empty(Bar.objectsInSlots);
    }
}
