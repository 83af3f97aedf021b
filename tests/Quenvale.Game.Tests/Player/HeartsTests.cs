/*
 * Checks hearts and the timed boosts of a user against a fixed start time that only Advance moves.
 * Hearts refill by one every 1800 s up to five, worked out on reading from the stored number and
 * the time of the last gain, while spending and granting first fold the refill into those two
 * fields. Most tests therefore check the stored number and the clock together, as one is
 * meaningless without the other. Save counts, analytics records and banked lives show which side
 * effects a call had.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Player;

public class HeartsTests : PlayerFixture
{
    /// <summary>
    /// The clock is set back by the given seconds, so a negative number puts it in the future.
    /// </summary>
    private User NewUser(int hearts, int secondsSinceClock)
    {
        var user = User.CreateNew("d");
        user.hearts = hearts;
        user.lastHeartGainTime = Start - secondsSinceClock;
        return user;
    }

    /// <summary>
    /// With 2 stored and 3700 s gone, two hearts are due and 100 s are left over: 4 now, 1700 s to
    /// the next, and the stored fields stay as they were. When the refill reaches the maximum, as
    /// in 3 stored and 20000 s, five is written back and the clock is set to now. A bar already
    /// full at five keeps its old clock.
    /// </summary>
    [Theory]
    // stored, seconds since clock -> current, seconds run, remaining, stored after read, clock offset after read
    [InlineData(2, 3700, 4, 100, 1700, 2, -3700)]
    [InlineData(4, 1800, 5, 0, 1800, 5, 0)]
    [InlineData(5, 99999, 5, 0, 1800, 5, -99999)]
    [InlineData(0, 0, 0, 0, 1800, 0, 0)]
    [InlineData(0, 1799, 0, 1799, 1, 0, -1799)]
    [InlineData(3, 20000, 5, 0, 1800, 5, 0)]
    public void Refill_clock(int stored, int since, int current, int run, int remaining, int storedAfter, int clockOffset)
    {
        var user = NewUser(stored, since);
        Assert.Equal(current, user.GetCurrentHearts());
        Assert.Equal(run, user.GetPassedDurationForNewHearts());
        Assert.Equal(remaining, user.GetRemainingTimeForNewHearts());
        Assert.Equal(current >= 5, user.IsHeartsFull());
        Assert.Equal(run == 0, user.IsSingleHeartFilled());
        Assert.Equal(storedAfter, user.hearts);
        Assert.Equal(Start + clockOffset, user.lastHeartGainTime);
        // Reading does not save, not even in the rows where it writes the full bar back to the
        // fields.
        Assert.Equal(0, Persistence.SaveCount);
    }

    [Fact]
    public void A_clock_that_went_back_restarts_the_refill_from_now()
    {
        // The last gain lies 600 s ahead of now. The read yields no hearts and moves the clock to
        // now, so the user does not wait the extra 600 s.
        var user = NewUser(2, -600);
        Assert.Equal((0, 0), user.GetNewHearts());
        Assert.Equal(Start, user.lastHeartGainTime);
        Assert.Equal(2, user.GetCurrentHearts());
    }

    /// <summary>
    /// The refill is added before the spend. From 1 with 3700 s gone, 1 + 2 - 1 leaves 2 and the
    /// clock keeps its 100 s. From 4 with 2000 s gone, the refill reaches five, so the spare 200 s
    /// are dropped and the clock starts now. Spending 3 out of 2 stops at zero.
    /// </summary>
    [Theory]
    // stored, since, spend -> hearts, clock offset
    [InlineData(5, 0, 1, 4, 0)]
    [InlineData(1, 3700, 1, 2, -100)]
    [InlineData(2, 0, 3, 0, 0)]
    [InlineData(4, 2000, 1, 4, 0)]
    public void Spending_hearts(int stored, int since, int spend, int hearts, int clockOffset)
    {
        var user = NewUser(stored, since);
        user.SpendHeart(spend, SourceType.Gameplay, Source.None);
        Assert.Equal(hearts, user.hearts);
        Assert.Equal(Start + clockOffset, user.lastHeartGainTime);
        Assert.Equal(hearts, user.GetCurrentHearts());
        // The analytics record holds the amount asked for, so spending 3 with only 2 hearts still
        // reports 3.
        Assert.Equal((ResourceEventType.Sink, ResourceType.Heart, spend), (Analytics.Resources[^1].Flow, Analytics.Resources[^1].Kind, Analytics.Resources[^1].Amount));
        Assert.Equal(1, Persistence.SaveCount);
        Assert.Equal(1, Persistence.SyncCount);
    }

    [Fact]
    public void Spend_after_refill_keeps_the_partial_progress()
    {
        var user = NewUser(1, 3700);
        user.SpendHeart(1, SourceType.Gameplay, Source.None);
        Assert.Equal(100, user.GetPassedDurationForNewHearts());
        Assert.Equal(2, user.GetCurrentHearts());
    }

    [Fact]
    public void Granting_a_heart_folds_the_refill_and_keeps_the_partial_progress()
    {
        // Two hearts are due from the 3700 s, so 1 + 2 + 1 gives 4, and the remaining 100 s still
        // count towards the next.
        var user = NewUser(1, 3700);
        user.AppendHeart(1, SourceType.IAP, Source.Heart1Pack, false, true);
        Assert.Equal(4, user.hearts);
        Assert.Equal(Start - 100, user.lastHeartGainTime);
        Assert.Empty(CloudCounters.LiveBanks);
    }

    [Fact]
    public void Reward_surplus_is_banked_under_the_source_name()
    {
        // Only one of the three hearts fits under the maximum. Each of the other two becomes a
        // banked life of its own, with its own id, which the user can be matched to by userId.
        var user = NewUser(4, 0);
        user.GiveChestReward(new[] { new Reward(ItemType.Heart, 3) }, Source.LevelChest);
        Assert.Equal(5, user.hearts);
        Assert.Equal(Start, user.lastHeartGainTime);
        Assert.Equal(2, CloudCounters.LiveBanks.Count);
        Assert.All(CloudCounters.LiveBanks, b => Assert.Equal(("LevelChest", user.id, false), (b.username, b.userId, b.isDeleted)));
        Assert.NotEqual(CloudCounters.LiveBanks[0].id, CloudCounters.LiveBanks[1].id);
    }

    /// <summary>
    /// The numbers are the same as for the chest reward, but the source type is Gameplay, so the
    /// two hearts that do not fit are lost.
    /// </summary>
    [Fact]
    public void Non_reward_grant_above_the_maximum_banks_nothing()
    {
        var user = NewUser(4, 0);
        user.AppendHeart(3, SourceType.Gameplay, Source.LiveBank, false, true);
        Assert.Equal(5, user.hearts);
        Assert.Empty(CloudCounters.LiveBanks);
    }

    [Fact]
    public void Heart_notifications_follow_the_ui_switch()
    {
        var user = NewUser(2, 0);
        var raised = 0;
        user.SetHeartListener(() => raised++);
        user.SetHeartListener(() => raised++); // a different delegate instance
        Action listener = () => raised += 10;
        // Registering the same delegate twice must keep it once. One change then raises 1 + 1 + 10
        // = 12, where a double entry would give 22.
        user.SetHeartListener(listener);
        user.SetHeartListener(listener);
        user.AppendHeart(1, SourceType.Gameplay, Source.None, false, false);
        Assert.Equal(12, raised);
        Assert.Equal(0, Persistence.SaveCount);
        // With the switch off the grant still runs, but the listeners are not called and the total
        // stays at 12.
        user.isUpdateUIEnabled = false;
        user.AppendHeart(1, SourceType.Gameplay, Source.None, false, false);
        Assert.Equal(12, raised);
    }

    [Fact]
    public void Unlimited_hearts_extend_a_running_timer_and_restart_an_expired_one()
    {
        var user = NewUser(2, 0);
        // The timer still has 600 s to run, so the grant is added to its end: 600 + 3600 = 4200.
        // It also fills the hearts to five and restarts the refill clock.
        user.unlimitedHeartEndTime = Start + 600;
        user.AppendUnlimitedHeart(3600, SourceType.Reward, Source.DailyReward);
        Assert.Equal(Start + 4200, user.unlimitedHeartEndTime);
        Assert.Equal((5, Start), (user.hearts, user.lastHeartGainTime));
        Assert.Equal(new[] { ResourceEventType.Source, ResourceEventType.Sink }, Analytics.Resources.Select(r => r.Flow));
        Assert.All(Analytics.Resources, r => Assert.Equal((ResourceType.UnlimitedHeart, 3600), (r.Kind, r.Amount)));

        // Moves past the end at 4200, so the next grant must count from now and not from the old
        // end.
        Advance(10000);
        var saves = Persistence.SaveCount;
        var raised = 0;
        user.onHeartChangedAction.AddListener(() => raised++);
        user.AppendUnlimitedHeart(3600, SourceType.Reward, Source.DailyReward);
        Assert.Equal(Start + 10000 + 3600, user.unlimitedHeartEndTime);
        Assert.Equal(saves + 2, Persistence.SaveCount); // the clearing read, then the grant
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Expired_timers_are_cleared_on_read()
    {
        var user = NewUser(5, 0);
        // One second past its end, the magnet timer reads as zero, and that read also clears the
        // stored end and saves once. The extra-time timer has 50 s left and is only read.
        user.unlimitedMagnetEndTime = Start - 1;
        user.unlimitedExtraTimeEndTime = Start + 50;
        Assert.Equal(0, user.GetUnlimitedMagnetRemainingTime());
        Assert.Equal(0, user.unlimitedMagnetEndTime);
        Assert.Equal(1, Persistence.SaveCount);
        Assert.Equal(50, user.GetUnlimitedExtraTimeRemainingTime());
        Assert.True(user.IsUnlimitedExtraTimeActive());
        // A running unlimited timer makes its booster active without any selection. Selecting the
        // magnet, whose timer has expired, adds it too, and it comes first in the list.
        Assert.Equal(new[] { Data.InventoryItemType.ExtraTime }, user.GetActiveLevelStartBoosters());
        user.SetBoosterSelected(Data.InventoryItemType.Magnet, true);
        Assert.Equal(new[] { Data.InventoryItemType.Magnet, Data.InventoryItemType.ExtraTime }, user.GetActiveLevelStartBoosters());
    }

    /// <summary>
    /// Such a grant must leave no trace: the four end times stay equal, nothing is saved and no
    /// analytics record is written.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Zero_or_negative_durations_change_nothing(int duration)
    {
        var user = NewUser(5, 0);
        var before = (user.doubleKeyEndTime, user.unlimitedMagnetEndTime, user.unlimitedExtraTimeEndTime, user.unlimitedHeartEndTime);
        user.AppendDoubleKey(duration, SourceType.Reward, Source.None);
        user.AppendUnlimitedMagnet(duration, SourceType.Reward, Source.None);
        user.AppendUnlimitedExtraTime(duration, SourceType.Reward, Source.None);
        user.AppendUnlimitedHeart(duration, SourceType.Reward, Source.None);
        Assert.Equal(before, (user.doubleKeyEndTime, user.unlimitedMagnetEndTime, user.unlimitedExtraTimeEndTime, user.unlimitedHeartEndTime));
        Assert.Equal(0, Persistence.SaveCount);
        Assert.Empty(Analytics.Resources);
    }

    [Fact]
    public void Double_key_extends_from_now_or_from_its_end()
    {
        var user = NewUser(5, 0);
        // With no timer running, the first grant counts from now, and the second adds to the end
        // that the first one set, giving 60 and then 120.
        user.AppendDoubleKey(60, SourceType.Reward, Source.None);
        Assert.Equal(Start + 60, user.doubleKeyEndTime);
        user.AppendDoubleKey(60, SourceType.Reward, Source.None);
        Assert.Equal(Start + 120, user.doubleKeyEndTime);
        Assert.Equal(120, user.GetDoubleKeyRemainingTime());
        Advance(200);
        Assert.Equal(0, user.GetDoubleKeyRemainingTime());
        Assert.False(user.IsDoubleKeyActive());
        Assert.Equal(Start + 120, user.doubleKeyEndTime); // not cleared
    }

    /// <summary>
    /// The cooldown is 14400 s, or four hours, and ends exactly on that second: at 14399 one second
    /// remains and asking is refused. Long after it, at 20000, the remaining time stops at zero and
    /// does not go negative.
    /// </summary>
    [Theory]
    [InlineData(14400, 0, true)]
    [InlineData(14399, 1, false)]
    [InlineData(0, 14400, false)]
    [InlineData(20000, 0, true)]
    public void Asking_the_team_for_lives_has_a_cooldown(int since, int remaining, bool allowed)
    {
        var user = NewUser(5, 0);
        user.lastHeartRequestTime = Start - since;
        Assert.Equal(remaining, user.GetRequestHeartRemainingTime());
        Assert.Equal(allowed, user.IsRequestHeartActive());
    }
}
