/*
 * Drives the bullseye and star champion boards and buttons through a headless UI with test
 * controllers and a test config. The constructor fills static hooks with these, and Dispose clears
 * them again. A finished board is reached by giving the player a group id with a join time before
 * the current window, and by answering the finished-group read from a delegate instead of the
 * cloud. Popups are then shown, frames are run by hand, and the claim is checked through the
 * player's coins, the cleared group id and the gift popup.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Events.StarChampion;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The bullseye and star champion boards once their group is finished: the place, its gift box and the claim, once; and the running board's end.</summary>
public sealed class RankBoardPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("ranked");
    private readonly Config config = new();
    private readonly BullseyeEventController bullseye = new();
    private readonly StarChampionController star = new();
    /// <summary>
    /// Counts the answers given by the finished-group hook, so a test can tell that showing and
    /// claiming fetched the group only once.
    /// </summary>
    private int _finishedReads;

    /// <summary>
    /// The reward for a place outside the bands. Token rewards are checked through user.coins, so
    /// fifth place is expected to add 20.
    /// </summary>
    private static readonly List<Reward> Participation = new() { new(ItemType.Token, 20) };

    /// <summary>
    /// Band indexes start at zero while places start at one: index 0 is first place with 500,
    /// indexes 1 to 2 are second and third with 300, and fourth place onwards matches no band. A
    /// new list is built per call, so the two configs don't share band objects.
    /// </summary>
    private static List<EventReward> Bands() => new()
    {
        new() { startIndex = 0, endIndex = 0, giftBoxType = GiftBoxType.Blue, rewards = new List<Reward> { new(ItemType.Token, 500) } },
        new() { startIndex = 1, endIndex = 2, giftBoxType = GiftBoxType.Green, rewards = new List<Reward> { new(ItemType.Token, 300) } },
    };

    public RankBoardPopupTests()
    {
        Initialise();
        App.user = user;
        User.isServerUser = true;
        user.id = "me";
        user.level = 40;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        // The window opened 100 seconds ago and closes a day from now, which keeps it open for the
        // whole test unless a test moves the clock or the end time.
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.Bullseye = new BullseyeConfig
        {
            isActive = true, minLevel = 1, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400, groupMemberCount = 5,
            rankRewards = Bands(), participationReward = Participation,
        };
        config.StarChampion = new StarChampionConfig
        {
            isActive = true, minLevel = 1, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400, groupMemberCount = 5,
            rankRewards = Bands(), participationReward = Participation,
        };
        BullseyePopup.ControllerForTests = bullseye;
        StarChampionPopup.ControllerForTests = star;
    }

    public override void Dispose()
    {
        BullseyePopup.ControllerForTests = null;
        StarChampionPopup.ControllerForTests = null;
        // A static member of a generic class exists once per set of type arguments, so the
        // bullseye and star champion hooks have to be cleared separately.
        RankBoardPopup<BullseyeGroup, BullseyeUser>.FinishedForTests = null;
        RankBoardPopup<StarChampionGroup, StarChampionUser>.FinishedForTests = null;
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    /// <summary>
    /// Showing a page may take some frames, so up to ten are run until it exists, then three more
    /// to let it settle. If it never appears the result is null despite the signature, and the
    /// caller fails on first use.
    /// </summary>
    private static T Show<T>() where T : UIPopup, new()
    {
        UIController.ShowPage<T>();
        for (var i = 0; i < 10 && UIController.GetPage<T>() is null; i++) Frames();
        Frames(3);
        return UIController.GetPage<T>()!;
    }

    // A finished bullseye group of the last window: the player with its score among members of the given scores.
    private void FinishedBullseye(int mine, params int[] others)
    {
        user.bullseyeGroupId = "g";
        // A join one day before the current window's start marks the group as belonging to an
        // earlier window, which is what makes the popup treat it as finished.
        user.bullseyeJoinTime = bullseye.GetStartTime() - 86_400;
        user.bullseyeScore = mine;
        RankBoardPopup<BullseyeGroup, BullseyeUser>.FinishedForTests = (id, done) =>
        {
            _finishedReads++;
            // The player is appended after the others, so coming first in a tie has to come from
            // the ranking and not from the position in this list.
            var history = others.Select((s, i) => new BullseyeUser { id = "m" + i, username = "M" + i, bullseyeScore = s })
                .Append(new BullseyeUser { id = "me", username = "Me", bullseyeScore = mine }).ToList();
            var g = new BullseyeGroup { id = id, isFinished = true, history = history };
            // The group is handed over only when SetUsers reports completion, so the popup
            // receives it with its users in place.
            g.SetUsers(history, () => done(g));
        };
    }

    /// <summary>
    /// With 13 against 23, 7 and 1, one score is higher, so the place is 2 and the green band pays
    /// 300. With 7 against 7 and 7 nobody is higher, giving place 1 and 500. With 1 against four
    /// higher scores the place is 5, beyond the last band, so the brown box pays the participation
    /// 20.
    /// </summary>
    public static TheoryData<string, int, int[], int, GiftBoxType, int> BullseyeBoards => new()
    {
        // what, the player's score, the others', place, box, coins gained
        { "second place", 13, new[] { 23, 7, 1 }, 2, GiftBoxType.Green, 300 },
        { "a tie puts the player first", 7, new[] { 7, 7 }, 1, GiftBoxType.Blue, 500 },
        { "beyond every band", 1, new[] { 23, 9, 7, 3 }, 5, GiftBoxType.Brown, 20 },
    };

    [Theory]
    [MemberData(nameof(BullseyeBoards))]
    public void A_finished_bullseye_board_grants_its_place_once_and_leaves_the_group(string what, int mine, int[] others, int place, GiftBoxType box, int coins)
    {
        FinishedBullseye(mine, others);
        // Set to true beforehand so that the false seen at the end must come from the claim.
        bullseye.canJoinBullseyeGroup = true;
        var popup = Show<BullseyePopup>();
        Assert.True(popup.isRewardAvailable, what);
        Assert.True(popup.goClaimButton!.activeSelf && !popup.goTimer!.activeSelf, what);
        Assert.Equal(place, popup.order);
        Assert.Equal(box, popup.mReward!.giftBoxType);

        var before = user.coins;
        popup.ClaimReward();
        // Claiming again in the same frame, and once more five frames later, covers both a double
        // tap and a late tap while the popup closes. The coins may rise by one reward only.
        popup.ClaimReward();
        Frames(5);
        popup.ClaimReward();
        Assert.Equal(before + coins, user.coins);
        Assert.True(string.IsNullOrEmpty(user.bullseyeGroupId), what);
        Assert.False(bullseye.canJoinBullseyeGroup);
        Assert.Equal(1, _finishedReads);
        Assert.NotNull(UIController.GetPage<OpenGiftPopup>());
    }

    [Fact]
    public void A_claim_before_the_finished_group_arrives_does_nothing()
    {
        user.bullseyeGroupId = "g";
        user.bullseyeJoinTime = bullseye.GetStartTime() - 86_400;
        // This hook never calls its completion, which holds the popup in the state before the
        // group has arrived. A claim made then must leave the group id alone, or the player would
        // lose the reward.
        RankBoardPopup<BullseyeGroup, BullseyeUser>.FinishedForTests = (_, _) => { };
        var popup = Show<BullseyePopup>();
        popup.ClaimReward();
        Assert.Equal("g", user.bullseyeGroupId);
        Assert.Null(UIController.GetPage<OpenGiftPopup>());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 500)]
    public void A_finished_star_champion_board_rewards_only_a_player_with_stars(int stars, int coins)
    {
        user.starChampionGroupId = "s";
        user.starChampionJoinTime = star.GetStartTime() - 86_400;
        user.starChampionScore = stars;
        RankBoardPopup<StarChampionGroup, StarChampionUser>.FinishedForTests = (id, done) =>
        {
            // With 0 stars both members are level and the player is still placed first, so the
            // missing 500 coins come from having no stars and not from the place.
            var history = new List<StarChampionUser> { new() { id = "me", username = "Me", starChampionScore = stars }, new() { id = "o", username = "O", starChampionScore = 0 } };
            var g = new StarChampionGroup { id = id, isFinished = true, history = history };
            g.SetUsers(history, () => done(g));
        };
        var popup = Show<StarChampionPopup>();
        Assert.Equal(1, popup.order);
        var before = user.coins;
        popup.ClaimReward();
        popup.ClaimReward();
        Frames(5);
        Assert.Equal(before + coins, user.coins);
        Assert.True(string.IsNullOrEmpty(user.starChampionGroupId));
        // The gift popup is expected only when something was paid. Without a reward the board
        // itself has to close on the claim, as no gift popup takes over from it.
        Assert.Equal(coins > 0, UIController.GetPage<OpenGiftPopup>() is not null);
        if (coins == 0) Assert.Null(UIController.GetPage<StarChampionPopup>());
    }

    [Fact]
    public void The_buttons_show_the_streak_and_the_place_only_while_the_player_is_in_a_group()
    {
        // Controller and button are bound in both directions: the controller needs the button to
        // update it, and the button needs the controller to read its state.
        var bullButton = Quenvale.Game.Events.EventButton.Create<BullseyeButton>(Controller.parent!, System.Numerics.Vector2.Zero);
        var starButton = Quenvale.Game.Events.EventButton.Create<StarChampionButton>(Controller.parent!, System.Numerics.Vector2.Zero);
        bullseye.Initialize(bullButton);
        star.Initialize(starButton);
        bullButton.Initialize(bullseye);
        starButton.Initialize(star);
        // Both windows are open after the constructor, so star champion is switched off to give
        // bullseye its turn.
        config.StarChampion!.isActive = false;
        bullseye.OnUpdate();
        Assert.Equal(Quenvale.Game.Events.EventButtonState.Timer, bullseye.ButtonState);
        Assert.Equal("", bullButton.txtStreak!.text);

        bullseye.JoinBullseyeGroup(new BullseyeGroup { id = "g", memberCount = 1, period = bullseye.GetStartTime() });
        Assert.Equal("2", bullButton.txtStreak.text);

        // Star champion's turn: bullseye hides, its button shows the player's place.
        bullseye.ExitBullseyeGroup();
        // Swapping the two flags and then updating both controllers hands the turn over. The
        // player has left the bullseye group first, so no membership is left to keep that button
        // showing.
        config.Bullseye!.isActive = false;
        config.StarChampion.isActive = true;
        bullseye.OnUpdate();
        star.OnUpdate();
        Assert.False(bullButton.goThis!.activeSelf);
        Assert.Equal(Quenvale.Game.Events.EventButtonState.Timer, star.ButtonState);
        Assert.Equal("", starButton.txtStreak!.text);
        var group = new StarChampionGroup { id = "s", memberCount = 2, period = star.GetStartTime() };
        star.JoinStarChampionGroup(group);
        // The only other member has 4 stars and the player has won none, so the player ranks
        // second and the button reads 2.
        group.SetUsers(new List<StarChampionUser> { new() { id = "o", username = "O", starChampionScore = 4 } }, null);
        star.UpdateButtonUI();
        Assert.Equal("2", starButton.txtStreak.text);
    }

    [Fact]
    public void The_running_board_closes_within_a_second_of_the_window_end()
    {
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The end is five seconds ahead and the join 50 seconds back, after the start 100 seconds
        // back, so the group belongs to the running window and no reward is offered yet.
        config.Bullseye!.endTime = now + 5;
        user.bullseyeGroupId = "g";
        user.bullseyeJoinTime = now - 50;
        var group = new BullseyeGroup { id = "g", memberCount = 1, period = bullseye.GetStartTime() };
        group.SetUsers(new List<BullseyeUser>(), null);
        bullseye.bullseyeGroup = group;
        user.bullseyeStreak = 4;
        // The board shows the loaded group (no cloud in this test: the members read is not answered).
        var popup = Show<BullseyePopup>();
        Assert.False(popup.isRewardAvailable);
        Assert.True(popup.goTimer!.activeSelf);
        Assert.Equal(4, popup.streakLayout!.shownStreak);
        // Six seconds carries the clock just past the end. The popup has to notice this by itself,
        // since the loop below only runs frames, at most 90 of them.
        WallClock.Advance(TimeSpan.FromSeconds(6));
        for (var i = 0; i < 90 && UIController.GetPage<BullseyePopup>() is not null; i++) Frames();
        Assert.Null(UIController.GetPage<BullseyePopup>());
    }
}
