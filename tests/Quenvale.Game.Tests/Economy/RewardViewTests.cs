/*
 * Checks the bubble that previews a reward list beside an icon. Each test places a target element,
 * calls RewardView.Show on it and inspects the view returned: how many cells each row shows, which
 * way the bubble is flipped, or whether it still exists after the clock has run.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The reward preview bubble: its rows by reward count, its turn near the screen's edges and its own timeout.</summary>
public sealed class RewardViewTests : UiFixture
{
    public RewardViewTests() => Initialise();

    /// <summary>
    /// Amounts count up from 1, so a cell's text tells which reward landed in it.
    /// </summary>
    private static Reward[] Rewards(int n) => Enumerable.Range(0, n).Select(i => new Reward(ItemType.Token, i + 1)).ToArray();

    [Theory]
    [InlineData(1, 1, 0, 0, 1)]
    [InlineData(3, 3, 0, 0, 1)]
    [InlineData(4, 2, 2, 0, 2)]
    [InlineData(5, 3, 2, 0, 2)]
    [InlineData(6, 3, 3, 0, 2)]
    [InlineData(7, 3, 3, 1, 3)]
    [InlineData(8, 3, 3, 2, 3)]
    [InlineData(12, 3, 3, 3, 3)]
    public void Rows_by_reward_count(int n, int top, int center, int bottom, int rows)
    {
        // Three fit one row, four split evenly as 2 + 2, and larger lists fill rows of three. The
        // cells end at nine, so 12 rewards still give 3, 3, 3.
        Assert.Equal((top, center, bottom, rows), RewardView.RowCounts(n));
        var target = UiStyle.Element("Gift", Controller.parent!, new Vector2(0, 0), new Vector2(150, 150));
        var view = RewardView.Show(target, Rewards(n), false)!;
        Assert.Equal(top, view.topLayouts.Count(l => l.gameObject.activeSelf));
        Assert.Equal(center, view.centerLayouts.Count(l => l.gameObject.activeSelf));
        Assert.Equal(bottom, view.bottomLayouts.Count(l => l.gameObject.activeSelf));
        // Filled in order: the bottom row's first icon holds the seventh reward.
        if (bottom > 0) Assert.Equal("7", view.bottomLayouts[0].count!.text.Trim());
    }

    /// <summary>
    /// An x of -1 mirrors the bubble sideways and a y of -1 turns it over. The upsideDown argument
    /// turns it over even in the middle of the screen.
    /// </summary>
    [Theory]
    [InlineData(-480, 0, false, -1, 1)] // near the left edge: opens to the right
    [InlineData(0, -900, false, 1, -1)] // near the bottom: turned over, above the icon
    [InlineData(0, 0, true, 1, -1)]
    [InlineData(0, 0, false, 1, 1)]
    public void The_bubble_turns_to_stay_on_screen(float x, float y, bool upsideDown, float flipX, float flipY)
    {
        var target = UiStyle.Element("Gift", Controller.parent!, new Vector2(x, y), new Vector2(120, 120));
        var view = RewardView.Show(target, Rewards(4), upsideDown)!;
        Assert.Equal(new Vector2(flipX, flipY), view.FlipScale);
    }

    [Fact]
    public void A_bubble_left_alone_closes_after_two_and_a_half_seconds_and_an_empty_list_opens_none()
    {
        var target = UiStyle.Element("Gift", Controller.parent!, Vector2.Zero, new Vector2(120, 120));
        // An empty list returns null, so a caller has to be ready for no view.
        Assert.Null(RewardView.Show(target, [], false));
        var view = RewardView.Show(target, Rewards(2), false)!;
        GameLoop.RunSeconds(2.4f);
        Assert.True(view);
        GameLoop.RunSeconds(0.6f);
        // The view is tested as a bool: it is true at 2.4 s and false at 3.0 s, once the bubble
        // has closed itself.
        Assert.False(view);
    }
}
