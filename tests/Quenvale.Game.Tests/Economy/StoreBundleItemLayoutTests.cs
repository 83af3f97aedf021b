using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy.Store;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Economy;

/// <summary>A Shop bundle's items stay clear of its price button, whatever mix of boosters and timed items it holds.</summary>
public sealed class StoreBundleItemLayoutTests : FoundationFixture
{
    // The items of a bundle beside its coins; the first row is the shipped giant bundle.
    public static TheoryData<string, ItemType[]> Bundles => new()
    {
        { "giant bundle: four boosters, three of them helpers, and unlimited hearts",
            [ItemType.Hint, ItemType.Shuffle, ItemType.Magnet, ItemType.Freeze, ItemType.UnlimitedHeart] },
        { "four helpers", [ItemType.Hint, ItemType.Shuffle, ItemType.Revert, ItemType.Freeze] },
        { "two of each", [ItemType.Hint, ItemType.Shuffle, ItemType.Magnet, ItemType.UnlimitedHeart] },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void No_item_lies_under_the_price_button(string what, ItemType[] items)
    {
        var parent = GameObject.CreateUI("List").rectTransform!;
        var cell = StoreBundleItemLayout.Create(parent);
        var rewards = new[] { new StoreRewardItemConfig(ItemType.Token, 8000) }
            .Concat(items.Select(t => new StoreRewardItemConfig(t, t == ItemType.UnlimitedHeart ? 14400 : 5))).ToArray();
        cell.FillContent(new StoreItemConfig { id = "bundle_big", rewardItems = rewards }, null);

        var buy = Box(cell.purchaseButton!.rectTransform);
        var shown = cell.bundleBoosterItems.Concat(cell.bundleHelperItems).Where(h => h.gameObject.activeSelf).ToList();
        Assert.Equal(items.Length, shown.Count);
        Assert.All(shown, h => Assert.False(Box((RectTransform)h.transform).Overlaps(buy), $"{what}: an item lies under the price button"));
    }

    /// <summary>The element's box in the cell's face (its parent chain up to the face holds no scale).</summary>
    private static Rect Box(RectTransform rt) =>
        new(rt.anchoredPosition.X - rt.sizeDelta.X / 2f, rt.anchoredPosition.Y - rt.sizeDelta.Y / 2f, rt.sizeDelta.X, rt.sizeDelta.Y);
}
