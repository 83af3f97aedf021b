/*
 * Checks the calculations and lookups that configuration sections and rewards offer once loaded:
 * amounts, icon paths, multipliers, ad periods, costs by attempt, invite steps and time windows.
 * Most tests build a small section by hand and call one method on it. Amounts and multipliers also
 * depend on shared state, GameConfig.Current and the fixture's Player.level, which a test sets
 * before asking.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

public sealed class RewardAndSectionTests : ConfigFixture
{
    /// <summary>
    /// With no ranges given, the array is empty rather than null, so GetMultiplier finds no match
    /// and returns the base value.
    /// </summary>
    private static MultiplierConfig Multiplier(decimal baseValue, params (int Start, int End, decimal Value)[] ranges) => new()
    {
        baseMultiplier = baseValue,
        ranges = ranges.Select(r => new MultiplierRange { start = r.Start, end = r.End, multiplier = r.Value }).ToArray(),
    };

    [Fact]
    public void RealAmounts()
    {
        // Loads the defaults first, because the next line needs a Current object whose Multipliers
        // can be replaced.
        GameConfig.Deserialize();
        GameConfig.Current!.Multipliers = new MultipliersConfig { rewardMultipliers = Multiplier(1.1m) };
        Player.level = 500;

        // A Reward turns 30 into 30 * 60 = 1800 and ignores the 1.1 multiplier, while a store
        // item's 1800 is already the final amount.
        Assert.Equal(1800, new Reward(ItemType.UnlimitedHeart, 30).GetRealAmount());
        Assert.Equal(1800, new StoreRewardItemConfig(ItemType.UnlimitedHeart, 1800).GetRealAmount());
        // 25 * 1.1 = 27.5, which becomes 28. The store item below stays at 25, since multipliers
        // apply to rewards and not to purchases.
        Assert.Equal(28, new Reward(ItemType.Token, 25).GetRealAmount());
        Assert.Equal(25, new StoreRewardItemConfig(ItemType.Token, 25).GetRealAmount());

        // A missing multiplier and a missing section both leave the amount as it is.
        GameConfig.Current.Multipliers = new MultipliersConfig();
        Assert.Equal(25, new Reward(ItemType.Token, 25).GetRealAmount());
        GameConfig.Current.Multipliers = null;
        Assert.Equal(25, new Reward(ItemType.Token, 25).GetRealAmount());
    }

    [Fact]
    public void DisplayHelpers()
    {
        Assert.Equal("Textures/Icons/icon_hint_outline", new Reward(ItemType.Hint, 1).GetIconPath(true));
        Assert.Equal("Textures/Icons/icon_noads", new Reward(ItemType.NoAds, 1).GetIconPath(true));
        // ItemType.None has no base path, so only the suffix is left; NoAds above gets no suffix
        // even when the outline is asked for.
        Assert.Equal("_outline", new Reward(ItemType.None, 1).GetIconPath(true));
        Assert.Equal(HeaderAnimationTargetType.Heart, new Reward(ItemType.UnlimitedHeart, 1).GetHeaderAnimationTargetType());
        Assert.Equal(HeaderAnimationTargetType.Inventory, new Reward(ItemType.DoubleKey, 1).GetHeaderAnimationTargetType());
        Assert.Equal(HeaderAnimationTargetType.None, new Reward(ItemType.None, 1).GetHeaderAnimationTargetType());
        Assert.Equal(ItemCategory.Inventory, new StoreRewardItemConfig(ItemType.NoAds, 1).category);
        Assert.Equal(ItemCategory.Helper, new StoreRewardItemConfig(ItemType.Freeze, 1).category);
        Assert.Equal(ItemCategory.Resource, new StoreRewardItemConfig(ItemType.Token, 1).category);
        // The two enums must keep equal numbers for this item, so that a cast between them names
        // the same thing.
        Assert.Equal((int)InventoryItemType.DoubleKey, (int)ItemType.DoubleKey);
    }

    [Theory]
    [InlineData(7, 1.5)]
    [InlineData(10, 1.5)]
    [InlineData(15, 2)]
    [InlineData(25, 0.9)]
    public void MultiplierOfTheFirstContainingRange(int level, double expected)
    {
        Player.level = level;
        // The ranges overlap from 5 to 10 and include their ends: 7 and 10 take 1.5 from the
        // first, 15 takes 2 from the second, and 25 is in neither and gets the base 0.9. Expected
        // values are doubles because attributes cannot hold decimals.
        Assert.Equal((decimal)expected, Multiplier(0.9m, (1, 10, 1.5m), (5, 20, 2m)).GetMultiplier());
    }

    [Theory]
    [InlineData(10, 6)]
    [InlineData(50, 2)]
    [InlineData(30, 4)]
    [InlineData(20, 5)]
    [InlineData(5, 6)]
    [InlineData(90, 2)]
    public void InterstitialPeriod(int level, int expected)
    {
        Player.level = level;
        var ad = new InterstitialAdConfig { minLevel = 10, maxLevel = 50, minPeriod = 2, maxPeriod = 6 };
        // The period falls evenly from 6 at level 10 to 2 at level 50. Level 30 is halfway: 6 - 4
        // * 20 / 40 = 4. Levels outside the range use the nearer end.
        Assert.Equal(expected, ad.GetAdsPeriod());
    }

    [Fact]
    public void CostsAndCountsByAttempt()
    {
        var costs = new CostsConfig { emptyBoxesCosts = new[] { 1, 2, 3 }, timeIsUpCosts = new[] { 4, 5, 6 }, tipCost = 7 };
        // Attempts count from one, so attempt 2 costs the second entry. Attempts outside the list,
        // here 4 and 0, cost the last entry.
        Assert.Equal(3, costs.GetLevelFailedCost(true, 4));
        Assert.Equal(6, costs.GetLevelFailedCost(false, 0));
        Assert.Equal(2, costs.GetLevelFailedCost(true, 2));
        Assert.Equal(7, costs.GetInventoryItemCost(InventoryItemType.Hint));
        Assert.Equal(0, costs.GetInventoryItemCost(InventoryItemType.Token));
        Assert.Equal(0, new MinLevelsConfig { hintMinLevel = 4 }.GetMinLevel(InventoryItemType.Heart));
        Assert.Equal(3, new AdCountConfig { count = new[] { 1, 2, 3 } }.GetRewardedAdCount(5));
        // Without a count list the answer is one ad.
        Assert.Equal(1, new AdCountConfig().GetRewardedAdCount(2));
        Assert.Equal(45, Newtonsoft.Json.JsonConvert.DeserializeObject<TimeIsUpRewardedAdConfig>("{\"isActive\":true}")!.extraTimeDuration);
    }

    [Fact]
    public void FriendsAndWalkOfFame()
    {
        var friends = new FriendsConfig
        {
            invitationRewards = new[] { new FriendInviteReward { rewardIndex = 1 }, new FriendInviteReward { rewardIndex = 2, reqFriendCount = 2 }, new FriendInviteReward { rewardIndex = 2, reqFriendCount = 3 } },
        };
        // Two steps share index 2, and the one that needs three friends is chosen.
        Assert.Equal(3, friends.GetRewardsByOrder(2)!.reqFriendCount);
        Assert.Null(friends.GetRewardsByOrder(9));

        var walk = new WalkOfFameConfig { startTime = Now, endTime = Now + 10 };
        // Both ends are exclusive: the event is inactive at exactly its start time and, below, at
        // exactly its end time.
        Assert.False(walk.IsWalkOfFameActive());
        walk.startTime = Now - 1;
        Assert.True(walk.IsWalkOfFameActive());
        walk.endTime = Now;
        Assert.False(walk.IsWalkOfFameActive());
    }
}
