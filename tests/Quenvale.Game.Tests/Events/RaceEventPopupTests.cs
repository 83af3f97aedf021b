using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The race popup's lanes and the two ways a finished stage ends for the player.</summary>
public sealed class RaceEventPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("racer");
    private readonly Config config = new();
    private readonly RaceEventController race = new();

    public RaceEventPopupTests()
    {
        Initialise();
        App.user = user;
        User.isServerUser = true;
        user.id = "me";
        user.level = 40;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        var now = (int)DateUtils.GetEpocNowTimeInSeconds();
        config.RaceEvent = new RaceEventConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            groupMemberCount = new List<int> { 5, 5 }, maxStreakCounts = new List<int> { 2, 3 },
            raceEventReward = new List<RaceEventReward> { new() { rewardIndex = 0, rewards = new[] { new Reward(ItemType.Token, 40) } } },
        };
        RaceEventPopup.ControllerForTests = race;
    }

    public override void Dispose()
    {
        RaceEventPopup.ControllerForTests = null;
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    private void Load(int members, int myWins, int otherWins)
    {
        RaceUser R(string id, int wins) => new() { id = id, username = id, RaceStreaks = Enumerable.Range(1, wins).Select(i => new RaceStreak(i, 100 + i)).ToList() };
        var g = new RaceEventGroup { id = "g", memberCount = members, firstRaceUser = R("other", otherWins), secondRaceUser = R("me", myWins) };
        if (members > 2) g.thirdRaceUser = R("third", 0);
        user.raceEventGroupId = "g";
        race.SetRaceEventGroup(g.Bind("me", 2, null));
    }

    private static RaceEventPopup Show()
    {
        UIController.ShowPage<RaceEventPopup>();
        for (var i = 0; i < 10 && UIController.GetPage<RaceEventPopup>() is null; i++) Frames();
        return UIController.GetPage<RaceEventPopup>()!;
    }

    [Fact]
    public void A_group_of_three_shows_three_lanes_with_the_player_first()
    {
        Load(3, 1, 0);
        var popup = Show();
        Assert.Equal(3, popup.itemLayouts.Count(l => l.gameObject.activeSelf));
        Assert.Equal("me", popup.itemLayouts[0].mUser!.id);
        Assert.True(popup.itemLayouts[0].goBadge!.activeSelf);
        Assert.False(popup.itemLayouts[1].goBadge!.activeSelf);
    }

    [Fact]
    public void The_winner_claims_the_chest_once_from_its_lane()
    {
        Load(2, 2, 1);
        var popup = Show();
        var mine = popup.itemLayouts[0];
        Assert.True(mine.goGiftLayout!.activeSelf);
        var tokens = user.coins;
        mine.ClaimButton();
        mine.ClaimButton();
        Assert.Equal(tokens + 40, user.coins);
        Assert.Equal(1, user.raceEventStage);
    }

    [Fact]
    public void A_lost_stage_sends_the_player_out_of_the_group_at_the_same_stage()
    {
        Load(2, 1, 2);
        var popup = Show();
        Assert.False(popup.itemLayouts[0].goGiftLayout!.activeSelf);
        popup.btnContinue!.onClick.Invoke();
        Assert.True(string.IsNullOrEmpty(user.raceEventGroupId));
        Assert.Equal(0, user.raceEventStage);
        Assert.Null(race.GetRaceEventGroup());
    }

    [Fact]
    public void Without_a_group_the_popup_offers_the_join_with_the_player_alone_in_its_lane()
    {
        var popup = Show();
        Assert.Equal(Quenvale.Game.Foundation.Localization.ScriptLocalization.GENERAL_JOIN, popup.txtContinueButton!.text);
        Assert.Equal("me", popup.itemLayouts[0].mUser!.id);
        Assert.Equal(1, popup.itemLayouts.Count(l => l.gameObject.activeSelf));
    }
}
