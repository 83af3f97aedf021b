/*
 * Pins down how the player record grants and spends coins, inventory items and timed boosters, and
 * what each change reports. Each test builds a player with User.CreateNew, calls grant or spend
 * methods, then compares the record with the recorders inherited from PlayerFixture: Analytics for
 * resource events and user properties, Persistence for the number of saves. Expected totals start
 * from the new-player defaults of 100 coins and three of each of six boosters, so changing those
 * defaults shifts many numbers here.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Player;

public class ItemsTests : PlayerFixture
{
    [Fact]
    public void Coins_may_go_negative_and_report_each_change()
    {
        // A new player holds 100 coins, so spending 150 and then adding 20 gives 100 - 150 + 20 =
        // -30. The balance is not floored at zero, unlike the inventory counts tested below.
        var user = User.CreateNew("d");
        var raised = 0;
        user.SetCoinListener(() => raised++);
        user.SpendCoin(150, SourceType.Booster, Source.None);
        user.AppendCoin(20, SourceType.IAP, Source.None);
        Assert.Equal(-30, user.coins);
        Assert.Equal(2, raised);
        Assert.Equal("-30", Analytics.Properties["Coin"]);
        // Amounts are logged as positive numbers in both directions; only the Flow value tells a
        // spend from a grant.
        Assert.Equal(new[] { (ResourceEventType.Sink, 150), (ResourceEventType.Source, 20) },
            Analytics.Resources.Select(r => (r.Flow, r.Amount)));
        Assert.True(user.isDataChanged);
        Assert.Equal(2, Persistence.SaveCount);
    }

    [Fact]
    public void No_ads_granted_twice_stays_one()
    {
        var user = User.CreateNew("d");
        // NoAds behaves as a flag rather than a stack: the reward amount of 5 is ignored and a
        // second grant leaves the count at 1.
        user.GiveChestReward(new[] { new Reward(ItemType.NoAds, 5) }, Source.None);
        user.GiveChestReward(new[] { new Reward(ItemType.NoAds, 5) }, Source.None);
        Assert.Equal(1, user.GetInventoryItemCount(InventoryItemType.NoAds));
        Assert.Equal("1", Analytics.Properties["NoAds"]);
    }

    [Fact]
    public void Inventory_grants_add_spends_floor_at_zero_and_always_notify()
    {
        var user = User.CreateNew("d");
        // Turning the UI switch off silences coin listeners, but inventory listeners must still
        // fire; the three calls below therefore have to raise the event three times.
        user.isUpdateUIEnabled = false;
        var changed = 0;
        user.onInventoryChangedAction.AddListener(() => changed++);
        user.AppendInventoryItem(InventoryItemType.Hint, 2, SourceType.IAP, Source.Hint3Pack);
        user.SpendInventoryItem(InventoryItemType.Magnet, 10, SourceType.Booster, Source.None);
        user.AppendInventoryItem(InventoryItemType.ExtraSlot, 3, SourceType.IAP, Source.ExtraSlot3Pack);
        // Hint goes 3 + 2 = 5. Magnet holds 3 and loses 10, which stops at 0 instead of -7.
        // ExtraSlot is absent from the starting inventory, so the grant has to create its entry
        // with 3.
        Assert.Equal(5, user.GetInventoryItemCount(InventoryItemType.Hint));
        Assert.Equal(0, user.GetInventoryItemCount(InventoryItemType.Magnet));
        Assert.False(user.CanUseBooster(InventoryItemType.Magnet));
        Assert.Equal(3, user.GetInventoryItemCount(InventoryItemType.ExtraSlot));
        Assert.Equal(3, changed);
        Assert.Equal(new[] { ResourceType.Hint, ResourceType.Magnet, ResourceType.ExtraSlot }, Analytics.Resources.Select(r => r.Kind));
    }

    [Fact]
    public void Spending_a_kind_that_is_not_held_changes_nothing()
    {
        var user = User.CreateNew("d");
        user.SpendInventoryItem(InventoryItemType.ExtraSlot, 1, SourceType.Booster, Source.None);
        Assert.Equal(0, user.GetInventoryItemCount(InventoryItemType.ExtraSlot));
        // The six entries are the starting boosters. Spending a kind without an entry must not add
        // one with a zero or negative count.
        Assert.Equal(6, user.inventory.Count);
    }

    [Fact]
    public void Set_inventory_count_neither_notifies_nor_reports()
    {
        var user = User.CreateNew("d");
        var changed = 0;
        user.onInventoryChangedAction.AddListener(() => changed++);
        // Setting a count overwrites it, so Freeze becomes 9 and not 3 + 9. Each call still saves,
        // which gives the two saves checked at the end.
        user.SetInventoryItemCount(InventoryItemType.Freeze, 9);
        user.SetInventoryItemCount(InventoryItemType.NoAds, 1);
        Assert.Equal((9, 1), (user.GetInventoryItemCount(InventoryItemType.Freeze), user.GetInventoryItemCount(InventoryItemType.NoAds)));
        Assert.Equal(0, changed);
        Assert.Empty(Analytics.Resources);
        Assert.Equal(2, Persistence.SaveCount);
    }

    /// <summary>
    /// The None row covers the fallback: a kind without a resource of its own maps to Heart instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Token, ResourceType.Token)]
    [InlineData(InventoryItemType.Heart, ResourceType.Heart)]
    [InlineData(InventoryItemType.Freeze, ResourceType.Freeze)]
    [InlineData(InventoryItemType.DoubleKey, ResourceType.DoubleKey)]
    [InlineData(InventoryItemType.ExtraSlot, ResourceType.ExtraSlot)]
    [InlineData(InventoryItemType.None, ResourceType.Heart)]
    public void Resource_kind_of_inventory_kinds(InventoryItemType type, ResourceType expected)
    {
        Assert.Equal(expected, type.GetResourceTypeByInventoryItemType());
    }

    [Fact]
    public void Store_item_doubled_grants_twice_the_configured_amount_in_one_event()
    {
        var user = User.CreateNew("d");
        // The last argument doubles the grant: 2 tokens become 4, so coins reach 104. Doubling has
        // to happen before the grant, because two grants of 2 would give the same balance but log
        // two events.
        user.GiveStoreItemReward(new[] { new StoreRewardItemConfig(ItemType.Token, 2) }, SourceType.IAP, Source.None, true);
        Assert.Equal(104, user.coins);
        Assert.Single(Analytics.Resources);
        Assert.Equal(4, Analytics.Resources[0].Amount);
    }

    [Fact]
    public void Chest_reward_grants_each_item_with_its_real_amount()
    {
        var user = User.CreateNew("d");
        // Timed rewards are given in minutes and stored as end times in seconds: 30 becomes 30 *
        // 60 = 1800 and 15 becomes 900, both counted from Start. The None reward grants nothing
        // and does not save, hence four saves for five rewards.
        user.GiveChestReward(new[]
        {
            new Reward(ItemType.Token, 10), new Reward(ItemType.Shuffle, 2), new Reward(ItemType.UnlimitedMagnet, 30),
            new Reward(ItemType.DoubleKey, 15), new Reward(ItemType.None, 5),
        }, Source.StarChest);
        Assert.Equal(110, user.coins);
        Assert.Equal(5, user.GetInventoryItemCount(InventoryItemType.Shuffle));
        Assert.Equal(Start + 1800, user.unlimitedMagnetEndTime);
        Assert.Equal(Start + 900, user.doubleKeyEndTime);
        Assert.All(Analytics.Resources, r => Assert.Equal((SourceType.Reward, Source.StarChest), (r.SourceType, r.Source)));
        Assert.Equal(4, Persistence.SaveCount);
    }

    [Fact]
    public void Grants_without_ui_updates_restore_the_switch_and_skip_coin_notifications()
    {
        var user = User.CreateNew("d");
        var coinsRaised = 0;
        user.onCoinChangedAction.AddListener(() => coinsRaised++);
        // Both variants still change the balance, 100 + 10 + 1 = 111, while the coin listener
        // stays silent. The switch must be back on afterwards, or later coin changes would go
        // unannounced.
        user.GiveChestRewardNotUpdateUI(new[] { new Reward(ItemType.Token, 10) }, Source.None);
        user.GiveStoreItemRewardNotUpdateUI(new[] { new StoreRewardItemConfig(ItemType.Token, 1) }, SourceType.IAP, Source.None, false);
        Assert.Equal(0, coinsRaised);
        Assert.True(user.isUpdateUIEnabled);
        Assert.Equal(111, user.coins);
    }
}
