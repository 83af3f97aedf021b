/*
 * Plays through the team event popup as a player would: open it, read the rows and reward badges,
 * press claim or close, and check the coins and the player's marks. The constructor builds a team
 * of five and hands it with the controller to the popup through the static TeamEventPopup.Fixed,
 * which Dispose clears. Opening and closing pages takes frames, so tests call ShowPage first and
 * then Show to wait for the page. EndEvent turns the running event into a finished one with a
 * written history, and ClaimBadge takes a team reward including its gift reveal.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The team event popup: the ranked members, team rewards claimed once from the slider, and the rank reward after the event.</summary>
public sealed class TeamEventPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("teamer");
    private readonly Config config = new();
    private readonly TeamEventController controller = new();
    private readonly Team team = new() { id = "t", name = "Owls", avatar = 3 };
    private readonly int now;

    /// <summary>
    /// Four members have fixed scores of 9, 7, 2 and 1. The player's own score and the team score
    /// are left for each test to set before the popup opens. Team goals are at 10 and 40, and rank
    /// indexes 0 to 2 carry 300 tokens.
    /// </summary>
    public TeamEventPopupTests()
    {
        Initialise();
        now = DateUtils.GetEpocNowTimeInSeconds();
        App.user = user;
        User.isServerUser = true;
        user.id = "me";
        user.username = "Me";
        user.level = 30;
        user.canJoinTeamEvent = true;
        user.teamId = "t";
        user.myTeam = team;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        config.TeamEvent = new TeamEventConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            teamRewards = new List<SliderReward>
            {
                new() { score = 10, rewardIndex = 0, giftBoxType = GiftBoxType.Blue, rewards = new[] { new Reward(ItemType.Token, 50) } },
                new() { score = 40, rewardIndex = 1, giftBoxType = GiftBoxType.Red, rewards = new[] { new Reward(ItemType.Token, 100) } },
            },
            rankRewards = new List<EventReward> { new() { startIndex = 0, endIndex = 2, rewards = new List<Reward> { new(ItemType.Token, 300) } } },
        };
        team.teamUsers.Add(user);
        foreach (var (id, score) in new[] { ("a", 9), ("b", 7), ("c", 2), ("d", 1) })
            team.teamUsers.Add(new User { id = id, username = id, teamEventScore = score, teamId = "t" });
        TeamEventPopup.Fixed = (controller, team);
    }

    /// <summary>
    /// ShownTab and Fixed are static hooks, and one test points ShownTab at the Teams tab, so both
    /// are put back here for the tests that follow.
    /// </summary>
    public override void Dispose()
    {
        TeamEventPopup.Fixed = null;
        TeamEventRewardedSliderItemLayout.ShownTab = () => 2;
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    /// <summary>
    /// Opens nothing itself; the page must have been requested already. It runs up to 10 rounds of
    /// frames until the page is open, then one more round. A page that never opens raises no error
    /// here, so the test's own checks have to notice it.
    /// </summary>
    private static T Show<T>() where T : UIPage
    {
        for (var i = 0; i < 10 && !IsOpen<T>(); i++) Frames();
        Frames();
        return UIController.GetPage<T>()!;
    }

    /// <summary>
    /// A page object can exist while it is hidden, so finding it is not enough; it must also be
    /// active together with its parents.
    /// </summary>
    private static bool IsOpen<T>() where T : UIPage => UIController.GetPage<T>() is { } p && p.gameObject.activeInHierarchy;

    /// <summary>
    /// The history is written in the order given and leaves the live member list alone. Its order
    /// matters to the tests, which look up the player's row by position.
    /// </summary>
    private void EndEvent(params (string id, int score)[] history)
    {
        config.TeamEvent!.endTime = now - 10;
        config.TeamEvent.SetEventRangeEpoch();
        team.eventHistory = history.Select(h => new TeamEventUser { id = h.id, username = h.id, teamEventScore = h.score }).ToList();
    }

    /// <summary>Opens the gift reveal of badge <paramref name="index"/>, then lets it close.</summary>
    private void ClaimBadge(TeamEventPopup popup, int index, bool closeReveal = true)
    {
        // Badges follow the order of teamRewards, so index 0 is the lowest goal.
        var badge = (TeamEventRewardedSliderItemLayout)popup.slider!.layouts[index];
        badge.ClaimButton();
        // Leaving the reveal open lets a test press the same badge again before any frame has run.
        if (!closeReveal) return;
        var gift = Show<OpenGiftPopup>();
        // Passing on the page's own onHide keeps the step that the claim attached to it, which
        // leads back to the event popup.
        UIController.HidePage(typeof(OpenGiftPopup), gift.onHide);
        Frames();
    }

    [Fact]
    public void Members_are_ranked_by_balls_with_the_player_first_among_equal_scores_and_only_rewarded_ranks_show_a_gift()
    {
        // The 7 equals the score of "b", which stands first in neither case: the player's row is
        // placed before it. The rewarded indexes 0 to 2 are then "a", "me" and "b", so those three
        // rows show a gift.
        user.teamEventScore = 7;
        UIController.ShowPage<TeamEventPopup>();
        var popup = Show<TeamEventPopup>();
        Assert.Equal(new[] { "a", "me", "b", "c", "d" }, popup.rows.Select(r => r.mUser!.id));
        Assert.Equal(new[] { true, true, true, false, false }, popup.rows.Select(r => r.goGiftImage!.activeSelf));
        Assert.False(popup.goFinishedText!.activeSelf);
        Assert.True(popup.goTimer!.activeSelf);
    }

    [Fact]
    public void A_reached_team_reward_is_claimed_once_and_a_player_without_balls_cannot_claim()
    {
        team.eventScore = 12;
        user.teamEventScore = 0;
        UIController.ShowPage<TeamEventPopup>();
        var popup = Show<TeamEventPopup>();
        var badge = (TeamEventRewardedSliderItemLayout)popup.slider!.layouts[0];
        // The button depends on the team score alone: 12 reaches the goal at 10 but not the one at
        // 40. The player's 0 balls do not hide it, they only make the press do nothing.
        Assert.True(badge.goClaimButton!.activeSelf);
        Assert.False(((TeamEventRewardedSliderItemLayout)popup.slider.layouts[1]).goClaimButton!.activeSelf);

        var coins = user.coins;
        badge.ClaimButton();
        Frames();
        Assert.False(IsOpen<OpenGiftPopup>());
        Assert.Equal(coins, user.coins);

        user.teamEventScore = 3;
        // Two presses follow each other with no frame between them. The collected list must hold
        // index 0 once and the coins must rise by 50 once, so the claim has to be booked at the
        // first press and not when the reveal closes.
        ClaimBadge(popup, 0, closeReveal: false);
        badge.ClaimButton();
        Assert.Equal(new[] { 0 }, user.teamEventCollectedRewardIndexes);
        var gift = Show<OpenGiftPopup>();
        Assert.Equal(coins + 50, user.coins);
        UIController.HidePage(typeof(OpenGiftPopup), gift.onHide);
        Frames();

        // Back in the popup the badge is ticked; nothing more to take there.
        Assert.True(popup.gameObject.activeSelf);
        Assert.True(popup.slider.layouts[0].goCheckmarkImage!.activeSelf);
        // Pressing a ticked badge pays nothing, so the protection lies in the claim itself and not
        // just in the hidden button.
        popup.slider.layouts[0].ClaimButton();
        Assert.Equal(coins + 50, user.coins);
    }

    [Fact]
    public void Two_close_reached_goals_show_one_claim_button_at_a_time_and_the_next_after_the_first_is_claimed()
    {
        // The goals are replaced before the popup is opened, so that its badges are laid out from
        // the new list. A team score of 401 reaches 100 and 130 but not 1000.
        config.TeamEvent!.teamRewards = new List<SliderReward>
        {
            new() { score = 100, rewardIndex = 0, giftBoxType = GiftBoxType.Red, rewards = new[] { new Reward(ItemType.Token, 50) } },
            new() { score = 130, rewardIndex = 1, giftBoxType = GiftBoxType.Blue, rewards = new[] { new Reward(ItemType.Token, 60) } },
            new() { score = 1000, rewardIndex = 2, giftBoxType = GiftBoxType.Green, rewards = new[] { new Reward(ItemType.Token, 70) } },
        };
        team.eventScore = 401;
        user.teamEventScore = 3;
        UIController.ShowPage<TeamEventPopup>();
        var popup = Show<TeamEventPopup>();

        // Reads the buttons anew at each call, so the same helper shows the picture before and
        // after a claim.
        bool[] ShownClaims() => popup.slider!.layouts.Select(l => ((TeamEventRewardedSliderItemLayout)l).goClaimButton!.activeSelf).ToArray();
        (float left, float right) Extent(int i)
        {
            var badge = (TeamEventRewardedSliderItemLayout)popup.slider!.layouts[i];
            var claim = (Engine.RectTransform)badge.goClaimButton!.transform;
            // Adds the button's offset to the badge's position to get its centre, then takes half
            // the width to each side. A centre of 100 and a width of 40 would give 80 to 120.
            var x = badge.rtThis!.anchoredPosition.X + claim.anchoredPosition.X;
            return (x - claim.sizeDelta.X / 2f, x + claim.sizeDelta.X / 2f);
        }
        // Both goals are reached, but their buttons would cover each other: the lower one's shows.
        Assert.True(Extent(1).left < Extent(0).right, "the fixture's goals are close enough for the buttons to meet");
        Assert.Equal(new[] { true, false, false }, ShownClaims());
        // The second badge is reached too, but goes on showing its score while its button is held
        // back.
        Assert.True(popup.slider!.layouts[1].goScoreLayout!.activeSelf);

        // Claiming the lower reward frees the space, and the button moves on to the next reached
        // goal.
        ClaimBadge(popup, 0);
        Assert.Equal(new[] { false, true, false }, ShownClaims());
        ClaimBadge(popup, 1);
        Assert.Equal(new[] { 0, 1 }, user.teamEventCollectedRewardIndexes);
    }

    [Fact]
    public void After_the_event_the_rank_reward_waits_for_the_reached_team_rewards_then_closing_hands_it_out_once()
    {
        team.eventScore = 12;
        user.teamEventScore = 7;
        // The player is second in the history, index 1, which lies within the rewarded 0 to 2. The
        // team score of 12 also leaves the first team reward open, so two rewards are pending.
        EndEvent(("a", 9), ("me", 7), ("b", 7));
        UIController.ShowPage<TeamEventPopup>();
        var popup = Show<TeamEventPopup>();
        Assert.True(popup.isRewardAvailable);
        Assert.True(popup.goFinishedText!.activeSelf);
        Assert.Equal(1, popup.mMyIndex);

        // A team reward is still collectable: closing just closes.
        var coins = user.coins;
        popup.CloseButton();
        Frames();
        Assert.False(IsOpen<TeamEventPopup>());
        Assert.False(popup.rankRewardClaimed);
        Assert.Equal(coins, user.coins);

        // The reached reward taken, the popup comes back (the rank reward is still pending) and closing hands it out.
        UIController.ShowPage<TeamEventPopup>();
        popup = Show<TeamEventPopup>();
        ClaimBadge(popup, 0);
        Assert.True(IsOpen<TeamEventPopup>());
        Assert.Equal(coins + 50, user.coins);
        // With the team reward taken, this same button now starts the handing out of the rank
        // reward.
        popup.CloseButton();
        // The list scrolls to the player's row first.
        for (var i = 0; i < 200 && !popup.rankRewardClaimed; i++) Frames();
        Assert.True(popup.rankRewardClaimed);
        // 50 from the badge and 300 for the rank, each paid once.
        Assert.Equal(coins + 50 + 300, user.coins);
        // This mark on the player is what keeps the rank reward from being paid again, since the
        // history itself stays as it was.
        Assert.False(user.canJoinTeamEvent);

        // A second opening has nothing to hand out.
        for (var i = 0; i < 200 && IsOpen<TeamEventPopup>(); i++) Frames();
        // The wait before this lets the first popup finish closing, so that this is a true second
        // opening. rankRewardClaimed is then false again: it speaks of one opening, not of the
        // whole event.
        UIController.ShowPage<TeamEventPopup>();
        popup = Show<TeamEventPopup>();
        popup.CloseButton();
        Assert.False(popup.rankRewardClaimed);
        Assert.Equal(coins + 350, user.coins);
    }

    [Fact]
    public void A_rank_without_a_reward_closes_the_finished_popup_without_anything()
    {
        // A score of 5 reaches no goal, and the player's place at index 3 is just past the last
        // rewarded one, so neither kind of reward is pending.
        team.eventScore = 5;
        user.teamEventScore = 1;
        EndEvent(("a", 9), ("b", 8), ("c", 7), ("me", 1));
        var hides = 0;
        UIController.ShowPage<TeamEventPopup>(p => p.onHide = () => hides++);
        var popup = Show<TeamEventPopup>();
        Assert.False(popup.rows[3].goGiftImage!.activeSelf);
        var coins = user.coins;
        popup.CloseButton();
        Frames();
        Assert.False(IsOpen<TeamEventPopup>());
        Assert.Equal(coins, user.coins);
        // The hide action (the popup queue's next step when the queue opened it) runs once.
        Assert.Equal(1, hides);
        // Nothing was handed out, so the mark of a claimed rank reward must not be set.
        Assert.True(user.canJoinTeamEvent);
    }

    [Fact]
    public void A_reward_claimed_in_the_popup_over_the_Teams_tab_leads_back_to_the_popup()
    {
        TeamEventRewardedSliderItemLayout.ShownTab = () => TeamEventRewardedSliderItemLayout.TeamsTab;
        // 45 reaches both goals, so after the first claim the second badge must offer its button
        // in the popup that comes back.
        team.eventScore = 45;
        user.teamEventScore = 3;
        UIController.ShowPage<TeamEventPopup>();
        var popup = Show<TeamEventPopup>();
        ClaimBadge(popup, 0);
        Assert.True(IsOpen<TeamEventPopup>());
        Assert.True(popup.slider!.layouts[0].goCheckmarkImage!.activeSelf);
        Assert.True(((TeamEventRewardedSliderItemLayout)popup.slider.layouts[1]).goClaimButton!.activeSelf);
    }
}
