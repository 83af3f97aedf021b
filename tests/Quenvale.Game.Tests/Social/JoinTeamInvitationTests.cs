using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Cloud;
using Quenvale.Game.Economy;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Shell.Settings;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Settings;

namespace Quenvale.Game.Tests.Social;

/// <summary>
/// The real main page, home panel and popup queue: the once-only invitation to join a team (and the rating prompt it
/// holds back), and the ask-lives question of the more-lives popup, both leading to the Teams tab.
/// </summary>
public sealed class JoinTeamInvitationTests : SettingsFixture
{
    public JoinTeamInvitationTests()
    {
        Config.SetCurrentForTests(new Config { MinLevels = new MinLevelsConfig { teamsOpeningLevel = 12, rateUsPopupOpeningLevel = 10 } });
        Player.level = 20;
        Player.levelChestLevel = 3; // the chests of levels 10 and 20 are taken
        InformationPopup.isOnline = () => IsOnline;
        MainGameController.isOneLevelPassed = true;
        PopupQueueManager.Create();
        // The splash's part: the live events are set up before the home panel's first pass.
        Quenvale.Game.Events.EventManager.Create().Initialize();
    }

    public override void Dispose()
    {
        TeamEventPopup.Fixed = null;
        MainGameController.Reset();
        base.Dispose();
    }

    private static PopupQueueManager Queue => PopupQueueManager.sInstance!;
    private static TabBar Tabs => TabBar.sInstance!;

    private static T? Shown<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true } p ? p : null;

    private static InformationPopup? Invitation => Shown<InformationPopup>() is { mType: InformationPopupType.JoinTeam } p ? p : null;

    /// <summary>Shows the main page (or refreshes it) and runs until the home panel's pass is done and its first popup is up.</summary>
    private static void HomePass()
    {
        if (MainPage.instance is { IsPageDisplayed: true }) MainMenuPanel.instance!.ReloadPanelData();
        else UIController.ShowPage<MainPage>();
        for (var i = 0; i < 200 && MainMenuPanel.instance is not { isAnimating: false }; i++) GameLoop.RunFrames(1, 0.05f);
        GameLoop.RunSeconds(0.5f);
    }

    private static void Seconds(float s) => GameLoop.RunSeconds(s);

    [Fact]
    public void A_player_at_the_teams_level_is_asked_once_and_join_leads_to_the_teams_tab_with_the_rating_prompt_left_for_a_later_pass()
    {
        Assert.True(RateUsPopup.IsRateUsPopupShowEnabled());
        HomePass();
        var invitation = Invitation;
        Assert.NotNull(invitation);
        Assert.True(invitation.goJoinTeamLayout!.activeSelf);
        Assert.Equal(ScriptLocalization.LIVES_BANK_JOIN_TEAM_DESC, invitation.txtPopupHeader!.text);
        Assert.Equal(ScriptLocalization.GENERAL_JOIN, UiStyle.LabelOf(invitation.continueButton!).text);
        // One invitation a pass: the rating prompt was not queued behind it.
        Assert.DoesNotContain(Queue.popupQueue ?? [], i => i.type == PopupQueueType.RateUsPopup);

        invitation.continueButton!.onClick.Invoke();
        Seconds(1f);
        Assert.Null(Invitation);
        Assert.Equal((int)TabBarButtonType.Teams, Tabs.selectedTabIndex);
        Assert.True(PreferenceHelper.IsJoinTeamPopupShowed());
        Assert.False(InformationPopup.IsJoinTeamAvailable());

        // Back home: the queue goes on, and the next pass offers the rating prompt instead.
        Tabs.buttons[(int)TabBarButtonType.Main].onClick.Invoke();
        Seconds(1f);
        Assert.Equal((int)TabBarButtonType.Main, Tabs.selectedTabIndex);
        HomePass();
        Assert.Null(Invitation);
        Assert.NotNull(Shown<RateUsPopup>());
    }

    [Theory]
    // online, level, in a team, proposed before -> the invitation (else the rating prompt in its place)
    [InlineData(true, 12, false, false, true)]
    [InlineData(false, 20, false, false, false)]
    [InlineData(true, 11, false, false, false)]
    [InlineData(true, 20, true, false, false)]
    [InlineData(true, 20, false, true, false)]
    public void The_invitation_is_queued_only_online_at_the_level_without_a_team_and_never_twice_and_never_beside_the_rating_prompt(
        bool online, int level, bool inTeam, bool proposedBefore, bool invited)
    {
        IsOnline = online;
        Player.level = level;
        Player.levelChestLevel = level / 10 + 1;
        if (inTeam) Player.teamId = "t1";
        PreferenceHelper.SetJoinTeamPopupShowed(proposedBefore);
        HomePass();
        Assert.Equal(invited, Invitation is not null);
        // Offline nothing asks; otherwise exactly one of the two.
        Assert.Equal(online && !invited, Shown<RateUsPopup>() is not null);
    }

    [Fact]
    public void Out_of_lives_with_an_empty_bank_more_lives_asks_whether_to_ask_the_team_closing_comes_back_and_asking_opens_the_teams_tab()
    {
        Player.levelChestLevel = 3;
        PreferenceHelper.SetJoinTeamPopupShowed(true);
        PreferenceHelper.SetRateUsCompleted(true);
        Player.unlimitedHeartEndTime = 0;
        Player.hearts = 0;
        HomePass();

        MainMenuPanel.instance!.heartButton!.onClick.Invoke();
        Seconds(1f);
        Shown<MoreLivesPopup>()!.UseFreeLives();
        Seconds(1f);
        var question = Shown<ConfirmationPopup>();
        Assert.NotNull(question);
        Assert.Equal(ConfirmationType.ASK_LIVES, question.type);
        Assert.Equal(ScriptLocalization.CONFIRMATION_POPUP_FREE_LIVES, question.txtHeader!.text);
        Assert.Equal(ScriptLocalization.CONFIRMATION_POPUP_ASK_LIVES, question.txtDesc!.text);
        Assert.True(question.goBtnAskLives!.activeSelf);
        Assert.False(question.goBtnYes!.activeSelf || question.goBtnNo!.activeSelf);
        // The question takes the more-lives popup's place.
        Assert.Null(Shown<MoreLivesPopup>());

        question.btnClose!.onClick.Invoke();
        Seconds(1f);
        Assert.Null(Shown<ConfirmationPopup>());
        Assert.NotNull(Shown<MoreLivesPopup>());

        Shown<MoreLivesPopup>()!.UseFreeLives();
        Seconds(1f);
        Shown<ConfirmationPopup>()!.btnAskLives!.onClick.Invoke();
        Seconds(1f);
        Assert.Null(Shown<ConfirmationPopup>());
        Assert.Null(Shown<MoreLivesPopup>());
        Assert.Equal((int)TabBarButtonType.Teams, Tabs.selectedTabIndex);
        Assert.Equal(0, Player.hearts);
    }
    [Theory]
    // online, in a team, the team record loaded -> where Join leads: the team event popup, the Teams tab, or nowhere (a toast)
    [InlineData(true, true, true, "event")]
    [InlineData(true, true, false, "teams")] // the team still loading
    [InlineData(true, false, false, "teams")]
    [InlineData(false, true, true, "toast")]
    public void The_team_event_invitation_offers_join_and_leads_to_the_event_only_with_a_loaded_team(bool online, bool inTeam, bool loaded, string leadsTo)
    {
        PreferenceHelper.SetJoinTeamPopupShowed(true);
        PreferenceHelper.SetRateUsCompleted(true);
        HomePass();
        IsOnline = online;
        if (inTeam) Player.teamId = "t1";
        if (loaded)
        {
            var team = new Team { id = "t1", name = "Owls", memberCount = 1 };
            Player.myTeam = team;
            // The event popup shows this team as it stands, fetching nothing.
            TeamEventPopup.Fixed = (new Quenvale.Game.Events.TeamEventController(), team);
        }
        App.snackbars = null;
        InformationPopup.OpenForQueue(InformationPopupType.TeamEvent);
        Seconds(1f);
        var info = Shown<InformationPopup>()!;
        Assert.True(info.goTeamEventLayout!.activeSelf);
        Assert.False(info.goJoinTeamLayout!.activeSelf);
        Assert.Equal(ScriptLocalization.GENERAL_JOIN, UiStyle.LabelOf(info.continueButton!).text);

        info.continueButton!.onClick.Invoke();
        Seconds(1f);
        Assert.Equal(leadsTo == "event", UIController.GetPage<TeamEventPopup>() is not null);
        Assert.Equal(leadsTo == "teams", Tabs.selectedTabIndex == (int)TabBarButtonType.Teams);
        // Offline the invitation stays, and says why.
        Assert.Equal(leadsTo == "toast", Shown<InformationPopup>() is not null);
        if (leadsTo == "toast") Assert.Equal(ScriptLocalization.NEED_CONNECTION, App.snackbars?.LastOrDefault()?.mMessage);
    }
}
