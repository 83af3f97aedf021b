/*
 * Starts one timed bar move and interrupts it in different ways, or not at all, to check that its
 * completion runs exactly once and the bar comes to rest at the right value.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Events;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>An event button's bar move always ends in its completion: the home's score animations chain on it.</summary>
public sealed class EventBarTests : FoundationFixture
{
    public static TheoryData<string> Interruptions => new() { "none", "set value", "hide", "hidden before" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_move_completes_once_whether_it_runs_out_is_overridden_or_hidden(string interruption)
    {
        var root = GameObject.CreateUI("Root");
        var bar = EventBar.Create(root.transform, Vector2.Zero, new Vector2(170, 44), Color.white);
        bar.SetRange(0, 20);
        bar.SetValue(3);
        // The move is requested while its root is already inactive, and must still complete and
        // reach its target.
        if (interruption == "hidden before") root.SetActive(false);
        var done = 0;
        bar.MoveTo(4, 0.05f, 1.25f, null, () => done++);
        GameLoop.RunSeconds(0.5f);
        if (interruption == "set value") bar.SetValue(6);
        if (interruption == "hide") root.SetActive(false);
        GameLoop.RunSeconds(2f);
        Assert.Equal(1, done);
        Assert.False(bar.IsMoving);
        // A value set mid-move wins over the target, so 6 stays; hiding still lands on 4.
        Assert.Equal(interruption == "set value" ? 6f : 4f, bar.value);
    }
}
