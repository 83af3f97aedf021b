/*
 * Checks the slider's badge order, start value and fill animation by running frames by hand.
 * Initialize takes the rewards, the target value, the value to start from and whether to animate;
 * the tests read the result from the badge layouts and the inner slider.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The gift badges of the rewarded slider on the fake clock.</summary>
public sealed class RewardedSliderTests : UiFixture
{
    private readonly RewardedSlider slider;

    public RewardedSliderTests()
    {
        Initialise();
        slider = RewardedSlider.Create<RewardedSlider>(Controller.parent!, System.Numerics.Vector2.Zero, 800);
    }

    private static SliderReward[] Rewards(params int[] scores) =>
        scores.Select((s, i) => new SliderReward { score = s, rewardIndex = i, giftBoxType = GiftBoxType.Blue, rewards = [new Reward(ItemType.Token, 5)] }).ToArray();

    [Fact]
    public void Badges_are_placed_by_score_whatever_the_order_given()
    {
        // A start value of -1 leaves the slider at its target of 15, while the later call with 12
        // and no animation leaves it at 12.
        slider.Initialize(Rewards(30, 10, 20), 15, -1, false);
        Assert.Equal([10, 20, 30], slider.layouts.Select(l => l.mReward!.score));
        Assert.Equal(15f, slider.slider!.value);
        Assert.True(slider.layouts[0].rtThis!.anchoredPosition.X < slider.layouts[1].rtThis!.anchoredPosition.X);
        slider.Initialize(Rewards(10, 20, 30), 15, 12, false);
        Assert.Equal(12f, slider.slider!.value);
    }

    /// <summary>
    /// From 0 to 25 the fill passes 10 and 20 but not 30. From 12 to 13 it passes none, and the
    /// badge at 10 was already behind it. Falling from 25 to 5 makes none collectable.
    /// </summary>
    [Theory]
    [InlineData(0, 25, new[] { true, true, false })]
    [InlineData(12, 13, new[] { false, false, false })]
    [InlineData(25, 5, new[] { false, false, false })]
    public void A_fill_makes_every_badge_it_crosses_collectable(int from, int to, bool[] claimable)
    {
        slider.Initialize(Rewards(10, 20, 30), to, from, true);
        // The cap of 300 frames stops a fill that never settles from hanging the test; the next
        // assertion then reports it.
        for (var i = 0; i < 300 && slider.slider!.IsMoving; i++) Frames();
        Assert.False(slider.slider!.IsMoving);
        Assert.Equal((float)to, slider.slider.value);
        Assert.Equal(claimable, slider.layouts.Select(l => l.isClaimable));
    }
}
