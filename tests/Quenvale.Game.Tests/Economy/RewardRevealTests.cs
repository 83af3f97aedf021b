/*
 * Drives the reward popups through show, reveal, tap, flight and hide by stepping a fake clock,
 * and checks what has happened at each moment. The constructor makes one user current, counts its
 * coin-changed events and places the elements that icons fly to. Show opens a page and steps
 * frames until it exists; tests then run the clock to just before and just after a threshold.
 * Balances tell when a reward was granted, while the event count tells when the coin counter was
 * refreshed, and the two can differ.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The gift, race chest, reward and level/star chest popups on the fake clock, flying to a coin and a heart counter.</summary>
public sealed class RewardRevealTests : UiFixture
{
    private readonly User user = User.CreateNew("reveal");
    /// <summary>
    /// Counts coin-changed events, not coins, so a silent grant raises the balance and leaves this
    /// at zero.
    /// </summary>
    private int coinEvents;

    public RewardRevealTests()
    {
        Initialise();
        UiServices.CurrentUser = () => user;
        user.onCoinChangedAction.AddListener(() => coinEvents++);
        // Flying icons need an element to land on, so each kind of target gets one under the
        // fixture's controller.
        var fly = HeaderAnimationManager.Instance;
        fly.coinTarget = UiStyle.Element("Coins", Controller.parent!, new Vector2(200, 850), new Vector2(130, 130));
        fly.heartTarget = UiStyle.Element("Hearts", Controller.parent!, new Vector2(-300, 850), new Vector2(150, 150));
        fly.inventoryTarget = UiStyle.Element("Play", Controller.parent!, new Vector2(0, -330), new Vector2(640, 200));
    }

    /// <summary>
    /// Tokens sit at even positions and hints at odd ones: Rewards(3) is 10 tokens, 11 hints and 12
    /// tokens, which is why tests using it expect two coin events.
    /// </summary>
    private static Reward[] Rewards(int n) =>
        Enumerable.Range(0, n).Select(i => new Reward(i % 2 == 0 ? ItemType.Token : ItemType.Hint, 10 + i)).ToArray();

    /// <summary>
    /// False both when the page was never made and when it exists but is hidden.
    /// </summary>
    private static bool Displayed<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true };

    /// <summary>Shows a popup and steps the frames its making takes (the catalog hands it over on the next frame).</summary>
    private static T Show<T>(Action<T>? init = null) where T : UIPage
    {
        UIController.ShowPage(init);
        // A page that GetPage already returns takes no frames here, so showing the same type again
        // can come back at once.
        for (var i = 0; i < 10 && UIController.GetPage<T>() is null; i++) Frames();
        return UIController.GetPage<T>()!;
    }

    // n, bottom, top, bottom distance, bottom start, bottom max, top start, top max
    [Theory]
    [InlineData(1, 1, 0, 620f, 90f, 40f, 120f, 90f)]
    [InlineData(2, 2, 0, 620f, 107.7f, 40f, 120f, 90f)]
    [InlineData(3, 3, 0, 620f, 117.6f, 70f, 120f, 90f)]
    [InlineData(4, 4, 0, 620f, 131f, 70f, 120f, 90f)]
    [InlineData(5, 3, 2, 470f, 117.6f, 70f, 101.3f, 90f)]
    [InlineData(6, 3, 3, 470f, 117.6f, 70f, 112.6f, 90f)]
    [InlineData(7, 3, 4, 470f, 117.6f, 70f, 120f, 100f)]
    [InlineData(8, 4, 4, 470f, 131f, 70f, 120f, 100f)]
    public void A_gift_reveals_its_rewards_on_two_arcs(int n, int bottom, int top, float distance, float bStart, float bMax, float tStart, float tMax)
    {
        // Up to four rewards share the bottom arc. From five on the top arc is used too: 5 splits
        // 3 + 2 and 7 splits 3 + 4, and only at 8 does the bottom hold four again. The bottom
        // arc's distance drops from 620 to 470 once there are two.
        var popup = Show<OpenGiftPopup>(p => p.Init(Rewards(n), GiftBoxType.Green, Source.Bullseye, false, null));
        Assert.Equal((bottom, top), (popup.bottomLayoutIndex, popup.topLayoutIndex));
        Assert.Equal(bottom, popup.bottomRewardLayouts.Count(l => l.gameObject.activeSelf));
        Assert.Equal(top, popup.topRewardLayouts.Count(l => l.gameObject.activeSelf));
        // Cells beyond the count must have no target, or they would take part in the flight.
        Assert.All(popup.bottomRewardLayouts.Skip(bottom).Concat(popup.topRewardLayouts.Skip(top)),
            l => Assert.Equal(HeaderAnimationTargetType.None, l.mTargetType));
        // The angles are read only after the reveal has had time to finish.
        GameLoop.RunSeconds(2.2f);
        var b = popup.bottomRadialLayout!;
        var t = popup.topRadialLayout!;
        Assert.Equal((distance, 790f), (b.fDistance, t.fDistance));
        Assert.Equal((bStart, bMax, tStart, tMax), (b.StartAngle, b.MaxAngle, t.StartAngle, t.MaxAngle));
        // Each arc ends even and mirrored about the vertical.
        var xs = popup.bottomRewardLayouts.Take(bottom).Select(l => ((RectTransform)l.transform).anchoredPosition.X).ToArray();
        // Positions mirrored about the centre cancel out, so their sum is zero within a tolerance
        // of 0.5.
        Assert.Equal(0f, xs.Sum(), 0.5f);
    }

    [Fact]
    public void A_tap_before_the_reveal_ends_does_nothing_and_after_it_flies_and_closes()
    {
        var hidden = 0;
        var popup = Show<OpenGiftPopup>(p => p.Init(Rewards(3), GiftBoxType.Red, Source.Disco, true, () => hidden++));
        GameLoop.RunSeconds(1.5f);
        // At 1.5 s the popup is not yet closable, so this tap leaves the content in place. The
        // next one comes at 2.1 s.
        popup.CloseButton();
        Assert.True(popup.popupInside!.activeSelf);
        GameLoop.RunSeconds(0.6f);
        Assert.True(popup.canClosePopup);
        popup.CloseButton();
        Assert.False(popup.popupInside.activeSelf);
        // 1.6 s after the tap the last icon is still in the air; the further 0.2 s passes its
        // landing at 1.7 s, and only then does the hide callback run.
        GameLoop.RunSeconds(1.6f);
        Assert.True(Displayed<OpenGiftPopup>()); // the third icon starts at 1.1 s and lands at 1.7 s
        Assert.Equal(0, hidden);
        GameLoop.RunSeconds(0.2f);
        Assert.Equal(1, hidden);
        Assert.False(Displayed<OpenGiftPopup>());
        Assert.Equal(2, coinEvents); // two coin rewards, each refreshed when its icon lands
    }

    [Fact]
    public void A_granting_gift_grants_silently_as_it_fills()
    {
        var before = user.coins;
        var freezes = user.GetInventoryItemCount(InventoryItemType.Freeze);
        Show<OpenGiftPopup>(p => p.Init([new Reward(ItemType.Token, 40), new Reward(ItemType.Freeze, 2)], GiftBoxType.Blue,
            Source.StarChampionEvent, true, null));
        Assert.Equal(before + 40, user.coins);
        Assert.Equal(freezes + 2, user.GetInventoryItemCount(InventoryItemType.Freeze));
        // The grant happened while the popup filled, but no coin event was raised, because the
        // counter is refreshed when an icon lands.
        Assert.Equal(0, coinEvents);
        Show<OpenChestPopup>(p => p.Init([new Reward(ItemType.Token, 40)], null));
        Assert.Equal(before + 40, user.coins); // the chest's caller grants
    }

    [Fact]
    public void A_slider_gift_opened_for_the_home_tab_fills_and_grants_only_after_the_slide()
    {
        var before = user.coins;
        var step = new SliderReward { giftBoxType = GiftBoxType.Yellow, rewards = [new Reward(ItemType.Token, 30)] };
        var popup = Show<OpenGiftPopup>(p => p.Init(step, true, true, null));
        // Showing alone must not grant in this mode. The content is still hidden, and both the
        // fill and the grant arrive within the next 0.3 s.
        Assert.Equal(before, user.coins);
        Assert.False(popup.popupInside!.activeSelf);
        GameLoop.RunSeconds(0.3f);
        Assert.Equal(before + 30, user.coins);
        Assert.True(popup.popupInside.activeSelf);
        Assert.Equal(1, popup.bottomLayoutIndex);

        // The page is hidden first so that the same type can be shown afresh with the other
        // setting.
        UIController.HidePage<OpenGiftPopup>();
        Show<OpenGiftPopup>(p => p.Init(step, true, false, null));
        // The same 30 tokens granted a second time make 60 over the starting balance.
        Assert.Equal(before + 60, user.coins); // without the switch: at once
    }

    [Fact]
    public void The_chest_shows_the_stage_just_claimed()
    {
        // The argument runs one ahead of the picture number: 3 gives the pictures numbered 2.
        // Large values stop at the last picture, so 40 gives number 4.
        Assert.Equal(("Popups/OpenChest/Textures/race_event_chest_2_open", "Popups/OpenChest/Textures/race_event_chest_2",
            "Popups/OpenChest/Textures/race_event_chest_2_close"), OpenChestPopup.ChestKeys(3));
        Assert.Equal("Popups/OpenChest/Textures/race_event_chest_4", OpenChestPopup.ChestKeys(40).bottom); // past the art: the last
        Assert.Equal(("Popups/OpenGift/Textures/gift_top_yellow", "Popups/OpenGift/Textures/gift_bottom_yellow"),
            OpenGiftPopup.BoxKeys(GiftBoxType.Yellow));
    }

    [Fact]
    public void Reveals_and_reward_popups_without_rewards_close_as_they_show()
    {
        var hidden = new List<string>();
        Show<OpenGiftPopup>(p => p.Init([], GiftBoxType.Red, Source.None, true, () => hidden.Add("gift")));
        Show<OpenChestPopup>(p => p.Init(null, () => hidden.Add("chest")));
        // A list holding only None counts as empty, just like the empty and null lists above.
        Show<RewardPopup>(p => p.Init([new Reward(ItemType.None, 5)], "", () => hidden.Add("reward"))); // nothing to show
        Assert.Equal(["gift", "chest", "reward"], hidden);
        // Each popup must also leave the active count when it closes itself.
        Assert.Equal(0, UIController.activePopups);
    }

    [Fact]
    public void A_reward_popup_enters_one_by_one_and_becomes_closable_a_second_after_the_fill()
    {
        var hidden = 0;
        var popup = Show<RewardPopup>(p => p.Init(Rewards(3), "Title", () => hidden++));
        // The clock stops at 0.95 s and then at 1.05 s, on either side of the one-second mark, so
        // the first claim is ignored and the second is accepted.
        GameLoop.RunSeconds(0.95f);
        popup.ClaimButton(); // still entering
        Assert.True(popup.goInside!.activeSelf);
        Assert.False(popup.canClosePopup);
        GameLoop.RunSeconds(0.1f);
        Assert.True(popup.canClosePopup);
        popup.ClaimButton();
        Assert.False(popup.goInside.activeSelf);
        GameLoop.RunSeconds(1.8f);
        Assert.Equal(1, hidden);
        Assert.Equal(2, coinEvents);
    }

    [Fact]
    public void Open_hides_the_previous_popup_as_it_shows_and_hands_the_follow_up_the_callers_hide()
    {
        Show<AlphaTestPopup>();
        var told = 0;
        // The first type argument is the popup that follows the reward, the second the one to hide
        // as the reward shows.
        RewardPopup.Open<BetaTestPopup, AlphaTestPopup>(Rewards(1), "Started", () => told++);
        Frames(3);
        Assert.False(Displayed<AlphaTestPopup>());
        Assert.True(Displayed<RewardPopup>());
        GameLoop.RunSeconds(1.0f);
        UIController.GetPage<RewardPopup>()!.ClaimButton();
        GameLoop.RunSeconds(1.3f);
        Assert.True(Displayed<BetaTestPopup>());
        // The caller's callback has not run although the reward popup is done. It was handed on as
        // the follow-up's onHide, so invoking that below is what triggers it.
        Assert.Equal(0, told);
        var follow = UIController.GetPage<BetaTestPopup>()!;
        follow.onHide!();
        Assert.Equal(1, told);
    }

    /// <summary>
    /// Each further reward turns the start by 17 degrees: 92, 109, 126. A count of zero takes the
    /// same start as three.
    /// </summary>
    [Theory]
    [InlineData(1, 92f)]
    [InlineData(2, 109f)]
    [InlineData(3, 126f)]
    [InlineData(0, 126f)]
    public void Chest_arc_start_angle_by_count(int n, float angle) => Assert.Equal(angle, ChestRevealPopup.StartAngleFor(n));

    [Fact]
    public void A_level_chest_grants_moves_its_tier_and_flies_a_timed_heart_to_the_heart_counter()
    {
        var controller = new ChestRevealPopup.FixedRewards(new Reward(ItemType.UnlimitedHeart, 15));
        // The controller is static and has to be in place before the popup shows, since showing
        // already takes the rewards and moves the tier.
        OpenLevelChestPopup.LevelChestController = controller;
        var hidden = 0;
        var popup = Show<OpenLevelChestPopup>(p => p.onHide = () => hidden++);
        // The tier moves and the heart is granted on showing, before any tap or clock step.
        Assert.Equal(1, controller.TierMoves);
        Assert.True(user.IsUnlimitedHeartActive());
        var cell = popup.rewardLayouts[0];
        Assert.Equal(HeaderAnimationTargetType.Heart, cell.mTargetType);
        Assert.Equal("15m", cell.count!.text.Trim());
        Assert.False(popup.rewardLayouts[1].gameObject.activeSelf);
        Assert.Equal(92f, popup.layout!.StartAngle);
        popup.CloseButton();
        GameLoop.RunSeconds(1.3f);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void A_star_chest_whose_pools_gave_nothing_shows_no_cell_and_closes_at_once()
    {
        // Three entries of None leave no reward to show, so the arc uses the start angle for a
        // count of zero.
        var controller = new ChestRevealPopup.FixedRewards(new Reward(ItemType.None, 0), new Reward(ItemType.None, 0), new Reward(ItemType.None, 0));
        OpenStarChestPopup.StarChestController = controller;
        var hidden = 0;
        var popup = Show<OpenStarChestPopup>(p => p.onHide = () => hidden++);
        Assert.All(popup.rewardLayouts, c => Assert.False(c.gameObject.activeSelf));
        Assert.Equal(126f, popup.layout!.StartAngle);
        // An empty result still moves the tier once.
        Assert.Equal(1, controller.TierMoves);
        popup.CloseButton();
        // No clock step is needed: with no icon to fly, closing hides the popup within the call.
        Assert.Equal(1, hidden);
    }
}
