/*
 * Checks how a reward becomes what the player sees and what analytics record: its amount text,
 * icon, target counter and log fields. Tables over ItemType drive the single-call lookups, while
 * the picture tests register the drawn pictures with the main catalog before loading any key. The
 * last test joins the parts in a RewardLayout, whose sprite, target and amount form the path its
 * icon flies along.
 */
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>What a reward widget shows for each item type, and the analytics fields a reward list fills.</summary>
public sealed class RewardDisplayTests : UiFixture
{
    // type, amount, showAmount, addX, expected text (null: hidden)
    [Theory]
    [InlineData(ItemType.Token, 250, true, true, "250")] // coins never get the "x"
    [InlineData(ItemType.Token, 250, false, true, null)]
    [InlineData(ItemType.Hint, 2, true, true, "x2")]
    [InlineData(ItemType.Hint, 2, true, false, "2")]
    [InlineData(ItemType.Hint, 2, false, true, null)]
    [InlineData(ItemType.Heart, 3, true, true, "x3")]
    [InlineData(ItemType.NoAds, 1, true, true, null)] // no-ads never shows a text
    [InlineData(ItemType.NoAds, 1, false, false, null)]
    [InlineData(ItemType.UnlimitedHeart, 30, false, false, "30m")] // timed items show their duration whatever is asked
    [InlineData(ItemType.UnlimitedHeart, 30, true, true, "30m")]
    [InlineData(ItemType.DoubleKey, 120, false, true, "2h")]
    [InlineData(ItemType.UnlimitedExtraTime, 90, true, true, "1h 30m")]
    public void Amount_text_follows_the_item_type(ItemType type, int amount, bool showAmount, bool addX, string? expected)
    {
        var layout = RewardLayout.Create("Reward", Controller.parent!, default);
        // The label starts visible with old text, so the hidden cases prove that the call switches
        // it off and the others that it overwrites the text.
        layout.count!.text = "stale";
        layout.count.gameObject.SetActive(true);
        // Timed amounts are minutes and parts that are zero are left out: 90 gives "1h 30m", while
        // 120 gives "2h" and not "2h 0m".
        new Reward(type, amount).PlaceRewardSpriteWithDurationIfNeeded(layout.img, layout.count, showAmount, false, addX);
        Assert.Equal(expected is not null, layout.count.gameObject.activeSelf);
        // A hidden label's text is not compared, since only its visibility matters then.
        if (expected is not null) Assert.Equal(expected, layout.count.text.Trim());
    }

    /// <summary>
    /// A timed item shares the picture of its plain kind, so UnlimitedMagnet gives the magnet icon.
    /// None and a value outside the enum both give an empty key instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Token, false, "Textures/Icons/icon_coins")]
    [InlineData(ItemType.Token, true, "Textures/Icons/icon_coins_outline")]
    [InlineData(ItemType.UnlimitedMagnet, true, "Textures/Icons/icon_magnet_outline")]
    [InlineData(ItemType.UnlimitedExtraTime, false, "Textures/Icons/icon_extra_time")]
    [InlineData(ItemType.DoubleKey, false, "Textures/Icons/icon_key")]
    [InlineData(ItemType.NoAds, true, "Textures/Icons/icon_noads")] // never an outline
    [InlineData(ItemType.None, true, "")]
    [InlineData((ItemType)99, false, "")]
    public void Icon_keys_by_item_type(ItemType type, bool outline, string key) => Assert.Equal(key, type.GetIconKey(outline));

    [Fact]
    public void Every_icon_key_loads_its_picture_of_the_atlas()
    {
        // Registration has to come first, because the loads below go through the catalog by key.
        GamePictures.Register(AssetCatalog.Main);
        foreach (var type in Enum.GetValues<ItemType>().Where(t => t != ItemType.None))
        foreach (var outline in new[] { false, true })
        {
            var sprite = AssetCatalog.Main.Load<Sprite>(type.GetIconKey(outline));
            Assert.NotNull(sprite);
            // The expected picture depends on the type alone, so the plain and the outline key
            // must both lead to the same sprite instance.
            Assert.Same(GamePictures.Picture(GamePictures.NameOf(type)), sprite);
        }
    }

    [Fact]
    public void Every_gift_and_chest_key_is_drawn_both_through_the_catalog_and_by_name()
    {
        GamePictures.Register(AssetCatalog.Main);
        // Gathers a top and bottom key per gift box, three keys per race chest stage, and the
        // level and star chest keys.
        var keys = Enum.GetValues<GiftBoxType>().Where(t => t != GiftBoxType.None)
            .SelectMany(t => new[] { OpenGiftPopup.BoxKeys(t).top, OpenGiftPopup.BoxKeys(t).bottom })
            .Concat(Enumerable.Range(1, GamePictures.RaceChestStages).SelectMany(stage =>
            {
                var (open, bottom, close) = OpenChestPopup.ChestKeys(stage);
                return new[] { open, bottom, close };
            }))
            .Concat([GamePictures.LevelChestKey, GamePictures.LevelChestKey + "_body", GamePictures.LevelChestKey + "_open", GamePictures.StarChestKey,
                GamePictures.StarChestKey + "_body"]).ToList();
        // A key that appeared twice would make two different pieces share one picture.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        foreach (var key in keys)
        {
            // Same compares references, so the catalog and the lookup by name must both hand out
            // the one generated sprite, not equal copies.
            var drawn = GeneratedSprites.Get(GamePictures.Drawn[key]);
            Assert.Same(drawn, AssetCatalog.Main.Load<Sprite>(key));
            Assert.Same(drawn, GamePictures.Get(key)); // the event buttons ask by name
        }
    }

    /// <summary>
    /// Timed hearts go to the heart counter like plain ones. Types without a counter of their own
    /// in this table, such as Freeze and NoAds, go to the inventory target.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Token, HeaderAnimationTargetType.Coin)]
    [InlineData(ItemType.Heart, HeaderAnimationTargetType.Heart)]
    [InlineData(ItemType.UnlimitedHeart, HeaderAnimationTargetType.Heart)]
    [InlineData(ItemType.DoubleKey, HeaderAnimationTargetType.Key)]
    [InlineData(ItemType.Freeze, HeaderAnimationTargetType.Inventory)]
    [InlineData(ItemType.NoAds, HeaderAnimationTargetType.Inventory)]
    [InlineData(ItemType.UnlimitedMagnet, HeaderAnimationTargetType.Inventory)]
    public void Each_item_type_flies_to_its_counter_with_one_icon(ItemType type, HeaderAnimationTargetType target) =>
        Assert.Equal((target, 1), type.GetHeaderAnimationTargetTypeByItemType());

    [Fact]
    public void An_event_log_keeps_the_last_amount_of_a_repeated_type()
    {
        var log = RewardExtensions.GetEventLogWithReward(
        [
            new Reward(ItemType.Token, 100), new Reward(ItemType.Hint, 2), new Reward(ItemType.None, 5),
            new Reward(ItemType.Token, 40), new Reward(ItemType.UnlimitedHeart, 15),
        ]);
        // The later Token entry replaces the first, so the result is 40 and not 140.
        Assert.Equal(40, log.Coin);
        Assert.Equal(2, log.Hint);
        // Reward amounts are minutes and the log holds seconds: 15 × 60 = 900.
        Assert.Equal(900, log.UnlimitedHeart); // seconds
        // A type missing from the list stays null, which keeps it distinct from an amount of zero.
        Assert.Null(log.Heart);

        var store = RewardExtensions.GetEventLogWithBalancyReward(
            [new StoreRewardItemConfig(ItemType.UnlimitedHeart, 3600), new StoreRewardItemConfig(ItemType.UnlimitedHeart, 1800)]);
        // The last entry wins here too, but without the conversion: 1800 is passed through
        // unchanged.
        Assert.Equal(1800, store.UnlimitedHeart); // store amounts as configured
    }

    [Fact]
    public void A_widget_flies_only_with_a_target()
    {
        var layout = RewardLayout.Create("Reward", Controller.parent!, default);
        // FillContent only dresses the widget and leaves it without a target; Initialize, used
        // below, also sets one, and that makes a path available.
        layout.FillContent(new Reward(ItemType.Token, 10));
        Assert.Null(layout.GetAnimationPath()); // previews never fly
        layout.Initialize(new Reward(ItemType.Heart, 1));
        var path = layout.GetAnimationPath()!;
        Assert.Equal(HeaderAnimationTargetType.Heart, path.targetType);
        Assert.Equal(1, path.amount);
        Assert.Same(layout.img!.sprite, path.sprite); // hearts keep their own picture
        // Resetting drops the target as well as hiding the widget, so a reused cell cannot fly its
        // earlier reward.
        layout.ResetLayout();
        Assert.Null(layout.GetAnimationPath());
        Assert.False(layout.gameObject.activeSelf);
    }
}
