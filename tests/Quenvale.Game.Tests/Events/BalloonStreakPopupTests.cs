/*
 * Opens BalloonStreakPopup for a user with 7 points, which puts the chests at 3 and 6 within
 * reach, and checks the row of target 6 through its preview, claim and reward animation. A claim
 * grants at once, then marks the chest and lets its three rewards rise through two reused widgets.
 * Show and Step run frames until enough game time has passed, so the checks in a test depend on
 * the total of the steps before them.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The balloon tower's rows: the chest preview, and a claim that grants once and lets the rewards rise.</summary>
public sealed class BalloonStreakPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("balloon-popup");
    private readonly Config config = new();

    public BalloonStreakPopupTests()
    {
        Initialise();
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.BalloonEvent = new BalloonEventConfig
        {
            isActive = true, minLevel = 5, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            targetStreaks =
            [
                new BalloonStreakReward { rewardIndex = 0, targetStreak = 3, rewards = [new Reward(ItemType.Token, 5)] },
                new BalloonStreakReward { rewardIndex = 1, targetStreak = 6, rewards = [new Reward(ItemType.Token, 50), new Reward(ItemType.Hint, 1), new Reward(ItemType.Magnet, 2)] },
                new BalloonStreakReward { rewardIndex = 2, targetStreak = 10, rewards = [new Reward(ItemType.Token, 100)] },
            ],
        };
        user.level = 20;
        user.balloonEventScore = 7;
        // The window's start is stored as already seen, so that opening the popup does not count
        // as a new event and reset the 7 points.
        EventWindowMemory.Set(EventType.Balloon, config.BalloonEvent.GetEventRangeEpoch().start);
        // Equal to the score, so the popup opens with no gain since the last stored streak.
        PreferenceHelper.SetBalloonLastStreak(7);
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        PlayerPrefs.DeleteKey(EventWindowMemory.Key(EventType.Balloon));
        base.Dispose();
    }

    /// <summary>
    /// Waits at most ten frames for the page to exist, then half a second more so that it has
    /// settled before a test acts. A page that never appears comes back as null and fails at its
    /// first use.
    /// </summary>
    private static BalloonStreakPopup Show()
    {
        UIController.ShowPage<BalloonStreakPopup>();
        for (var i = 0; i < 10 && UIController.GetPage<BalloonStreakPopup>() is null; i++) Frames();
        Step(0.5f);
        return UIController.GetPage<BalloonStreakPopup>()!;
    }

    /// <summary>
    /// Runs frames until the game clock has moved on by the given seconds. The cap of 10,000 frames
    /// ends the loop if the clock stands still.
    /// </summary>
    private static void Step(float seconds)
    {
        var until = Time.time + seconds;
        for (var i = 0; i < 10_000 && Time.time < until; i++) Frames();
    }

    /// <summary>
    /// Looks a row up by its target and not by its position in the popup; a missing or repeated
    /// target throws.
    /// </summary>
    private static BalloonStreakItemLayout Row(BalloonStreakPopup popup, int target) => popup.rows.Single(r => r.mReward!.targetStreak == target);

    /// <summary>
    /// Reads the widget's own active flag, so a widget hidden merely by an inactive parent still
    /// counts as rising.
    /// </summary>
    private static bool Rising(RewardLayout layout) => layout.gameObject.activeSelf;

    [Fact]
    public void The_info_button_previews_the_chest_until_it_is_claimed()
    {
        var popup = Show();
        var row = Row(popup, 6);
        Assert.True(row.goInfoButton!.activeSelf);
        row.btnInfo!.onClick.Invoke();
        Frames();
        var bubble = UIController.instance!.GetComponentInChildren<RewardView>();
        Assert.NotNull(bubble);
        // The three rewards configured for target 6.
        Assert.Equal(3, bubble!.rewards.Count);

        row.Claim();
        Assert.False(row.goInfoButton.activeSelf);
    }

    [Fact]
    public void A_claim_grants_once_and_the_rewards_rise_one_after_the_other_in_two_widgets()
    {
        var popup = Show();
        var row = Row(popup, 6);
        var coins = user.coins;
        row.Claim();
        // The second claim adds nothing: coins and index are recorded during the first, before any
        // animation, while the claimed icon is still off.
        row.Claim();
        Assert.Equal(coins + 50, user.coins);
        Assert.Contains(1, user.balloonEventCollectedRewardIndexes);
        Assert.False(row.goIconClaimed!.activeSelf);

        // The steps add up: the icon is on at 0.25 s, the first reward rises by 0.45 s, the second
        // by 1.25 s, the third by 2.05 s, and all are done by 3.55 s. Changing an animation time
        // in the row can shift any of these checks.
        Step(0.25f);
        Assert.True(row.goIconClaimed.activeSelf);
        Assert.DoesNotContain(row.chestRewards, Rising);

        Step(0.2f);
        var first = row.chestRewards[0];
        Assert.True(Rising(first));
        Assert.False(Rising(row.chestRewards[1]));
        var startY = first.rtThis!.anchoredPosition.Y;

        Step(0.8f);
        Assert.True(Rising(row.chestRewards[1]));
        Assert.True(first.rtThis.anchoredPosition.Y > startY + 200);
        Assert.True(first.canvasGroup!.alpha < 0.6f);

        // The third reward takes the first widget again once it has finished rising.
        Step(0.8f);
        Assert.True(Rising(first));
        Assert.Equal(3, row.animationCount);
        Step(1.5f);
        Assert.DoesNotContain(row.chestRewards, Rising);
        // Rising fades a widget out, so its alpha has to be back at 1 before the widget is used
        // for another reward.
        Assert.All(row.chestRewards, l => Assert.Equal(1f, l.canvasGroup!.alpha));
    }

    /// <summary>
    /// Half a second in, one reward is rising and two are queued. Deactivating the row switches the
    /// widgets off and empties the queue, so the count stays at 1 even after two more seconds.
    /// </summary>
    [Fact]
    public void A_row_that_goes_away_stops_its_rising_rewards()
    {
        var popup = Show();
        var row = Row(popup, 6);
        row.Claim();
        Step(0.5f);
        Assert.True(Rising(row.chestRewards[0]));
        row.gameObject.SetActive(false);
        Step(2f);
        Assert.DoesNotContain(row.chestRewards, Rising);
        Assert.Equal(1, row.animationCount);
        Assert.Empty(row.animationQueue);
    }
}
