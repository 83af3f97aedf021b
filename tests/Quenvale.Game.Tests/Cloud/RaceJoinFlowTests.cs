/*
 * Follows a player into the race from the invitation or the level-play strip, checking the coins,
 * the stored group and which popups are open at each step. The constructor builds the UI and
 * points the static hooks of the popups and the strip at one controller, user and config, so the
 * tests, the popups and the manager all act on the same objects. On a successful join the reward
 * popup comes first, and the race popup opens only after it is closed, which Close does. Further
 * tests cover a window that shuts before the join is answered and a rival whose stored entry
 * changes.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// Joining the race from its invitation and from the level-play popup's strip, on a real store: the group, the join
/// reward granted once, and the race popup after it.
/// </summary>
public sealed class RaceJoinFlowTests : CloudFixture
{
    private readonly User user = new() { id = "pa", username = "PA", level = 40, raceEventStage = 0, coins = 100 };
    /// <summary>
    /// Kept as a field because a test closes the race window by changing this same object after it
    /// was handed to Config.
    /// </summary>
    private readonly Config config = new();
    private readonly RaceEventController race = new();
    private readonly FirestoreManager manager;

    public RaceJoinFlowTests()
    {
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        UiServices.MainScreen = new FakeMainScreen();
        PopupQueueOpeners.Clear();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        UserServices.Reset();
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        var now = (int)DateUtils.GetEpocNowTimeInSeconds();
        // The join reward of 25 takes the user from 100 coins to 125, the sum the tests look for.
        // The first entries of the lists apply, as the user is at stage 0.
        config.RaceEvent = new RaceEventConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            groupMemberCount = [5, 5], maxStreakCounts = [3, 4], joinReward = [new Reward(ItemType.Token, 25)],
        };
        // The group already rewarded is remembered in the preferences, not on the user, so a value
        // left by another test has to go.
        PreferenceHelper.SetRaceJoinRewardedGroup(null);
        RaceEventController.isOnline = () => true;
        InformationPopup.RaceOverride = race;
        RaceEventPopup.ControllerForTests = race;
        EventProgressLayout.RaceSource = () => race;
        EventProgressLayout.DiscoSource = () => null;
        EventProgressLayout.isOnline = () => true;
        var host = new TestCloudHost { Current = user };
        manager = FirestoreManager.Create(Store.CreateClient("pa", new MemoryCloudKeyChain("device-pa")), host);
        var bound = false;
        manager.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
        // The starting point of every test: the race is open, but the player has no group yet.
        Assert.Equal(EventState.InfoActive, race.GetState());
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        InformationPopup.RaceOverride = null;
        RaceEventPopup.ControllerForTests = null;
        UiServices.Reset();
        PopupQueueOpeners.Clear();
        base.Dispose();
    }

    private static void Close(RewardPopup reward)
    {
        // The popup can't be closed straight away, so claiming has to wait for canClosePopup; the
        // second pump then waits until the page is really gone.
        PumpUntil(() => reward.canClosePopup, dt: 0.1f);
        reward.ClaimButton();
        PumpUntil(() => UIController.GetPage<RewardPopup>() is null, dt: 0.1f);
    }

    [Fact]
    public void The_invitation_joins_a_group_grants_the_join_reward_and_opens_the_race()
    {
        InformationPopup.OpenRaceInfo();
        GameLoop.RunFrames(10);
        var info = UIController.GetPage<InformationPopup>()!;
        Assert.Equal(InformationPopupType.RaceEvent, info.mType);
        Assert.True(info.rewardLayout!.gameObject.activeSelf);
        info.ContinueButton();
        // The reward popup appears only once the join has been answered, so waiting for it also
        // waits for the group.
        PumpUntil(() => UIController.GetPage<RewardPopup>() is not null, dt: 0.1f);
        Assert.Null(UIController.GetPage<InformationPopup>());
        // The coins are there while the reward popup is still open, so the grant does not depend
        // on the claim button.
        Assert.Equal(125, user.coins);
        Assert.False(string.IsNullOrEmpty(user.raceEventGroupId));
        Assert.Equal("pa", race.GetRaceEventGroup()!.firstRaceUser!.id);
        Close(UIController.GetPage<RewardPopup>()!);
        PumpUntil(() => UIController.GetPage<RaceEventPopup>() is not null, dt: 0.1f);
        Assert.Null(UIController.GetPage<ProgressPopup>());

        // A join that finds the player already in that group grants nothing more.
        Assert.Empty(race.TakeJoinReward());
        // Joins again with the group id already on the user; the join must answer, yet leave no
        // reward to take and the coins at 125.
        bool? again = null;
        manager.JoinRaceEventGroup(race, r => again = r);
        PumpUntil(() => again.HasValue, dt: 0.1f);
        Assert.Empty(race.TakeJoinReward());
        Assert.Equal(125, user.coins);
    }

    [Fact]
    public void The_level_play_strip_joins_with_Play_off_meanwhile_and_then_lists_the_player()
    {
        UIController.ShowPage<LevelPlayPopup>();
        GameLoop.RunFrames(40);
        var popup = UIController.GetPage<LevelPlayPopup>()!;
        var strip = popup.eventProgressLayout!;
        Assert.True(strip.goJoinLayout!.activeSelf);
        Assert.True(strip.goRaceJoinImage!.activeSelf);
        strip.JoinButton();
        // Checked with no frame in between: Play has to be off as soon as the join button returns,
        // or the player could start a level during the join.
        Assert.False(popup.playButton!.interactable);
        PumpUntil(() => UIController.GetPage<RewardPopup>() is not null, dt: 0.1f);
        Assert.Equal(125, user.coins);
        // Once the reward is up the level-play popup makes way; the race popup follows the reward.
        PumpUntil(() => UIController.GetPage<LevelPlayPopup>() is null, dt: 0.1f);
        Close(UIController.GetPage<RewardPopup>()!);
        PumpUntil(() => UIController.GetPage<RaceEventPopup>() is not null, dt: 0.1f);

        UIController.HidePage<RaceEventPopup>();
        UIController.ShowPage<LevelPlayPopup>();
        GameLoop.RunFrames(40);
        // The earlier strip belonged to the popup that was closed, so it is fetched again from the
        // new one.
        strip = UIController.GetPage<LevelPlayPopup>()!.eventProgressLayout!;
        Assert.True(strip.goContentLayout!.activeSelf);
        Assert.Equal("pa", strip.layouts[0].userId);
        // No wins yet out of the 3 that maxStreakCounts asks for at stage 0.
        Assert.Equal("0/3", strip.layouts[0].txtScore!.text);
        Assert.Equal(125, user.coins);
    }

    /// <summary>
    /// The popup's own callback stands for the end of the wait here, since no reward popup will
    /// appear to wait for.
    /// </summary>
    [Fact]
    public void A_join_answered_after_the_window_closed_closes_the_wait_and_grants_nothing()
    {
        var continued = 0;
        InformationPopup.OpenRaceInfo(() => continued++);
        GameLoop.RunFrames(10);
        // The window closes while the invitation is up.
        config.RaceEvent!.isActive = false;
        UIController.GetPage<InformationPopup>()!.ContinueButton();
        PumpUntil(() => continued == 1, dt: 0.1f);
        // Extra frames give a late popup the chance to show up before its absence is asserted.
        GameLoop.RunFrames(10);
        Assert.Null(UIController.GetPage<RewardPopup>());
        Assert.Null(UIController.GetPage<ProgressPopup>());
        Assert.Null(UIController.GetPage<InformationPopup>());
        Assert.Equal(100, user.coins);
    }

    [Fact]
    public void The_race_popup_s_fresh_read_shows_a_rival_s_new_name_and_badge_with_its_new_score()
    {
        bool? joined = null;
        manager.JoinRaceEventGroup(race, ok => joined = ok);
        PumpUntil(() => joined.HasValue, dt: 0.1f);
        var id = user.raceEventGroupId!;
        var groups = FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME;
        // Starts from the stored document, so the player's own slot is kept and only the second
        // slot and the count change. Rival("Newname", 4, 1) gives one win with score 1 at time
        // 101; with 0 wins the list is empty.
        void Rival(string name, int badge, int wins)
        {
            var doc = Store.ServerGet(groups, id)!;
            doc["secondRaceUser"] = JObject.FromObject(new
            {
                id = "pb", username = name, teamAvatar = badge,
                RaceStreaks = Enumerable.Range(1, wins).Select(i => new { raceScore = i, lastRaceScoreTime = 100 + i }).ToArray(),
            });
            doc["memberCount"] = 2;
            Store.ServerSet(groups, id, doc);
        }

        // The game holds the group as read a while ago, the rival still under its old name.
        Rival("Oldname", 2, 0);
        // Loads the old name into the controller first; without this the popup would have nothing
        // outdated to replace.
        var read = false;
        manager.GetRaceEventGroup(race, id, () => read = true, false);
        PumpUntil(() => read, dt: 0.1f);
        Assert.Equal("Oldname", race.GetRaceEventGroup()!.secondRaceUser!.username);
        // Cleared so that the wait below can't be satisfied by an index left from before.
        PreferenceHelper.SetRaceEventLastAnimatedIndexes(null);
        PreferenceHelper.SetRaceEventFirstUserId(null);

        // Since then the rival renamed itself, changed team and won a level.
        Rival("Newname", 4, 1);
        UIController.ShowPage<RaceEventPopup>();
        // The test makes no read of its own after the change, so an index of 1 for "pb" shows that
        // the popup fetched the new score and played it. The two seconds after it let the lane
        // settle.
        PumpUntil(() => PreferenceHelper.GetRaceEventLastAnimatedIndexes()?.GetValueOrDefault("pb") == 1, dt: 0.1f);
        GameLoop.RunSeconds(2f);
        var lane = UIController.GetPage<RaceEventPopup>()!.itemLayouts[1];
        Assert.Equal("pb", lane.mUser!.id);
        // Name, badge and score are compared together, since a refresh that took over only the
        // score would leave "Oldname" and badge 2 in the lane.
        Assert.Equal(("Newname", 4, "1"), (lane.txtUserName!.text, lane.teamBadge!.avatar, lane.txtStreak!.text));
    }
}
