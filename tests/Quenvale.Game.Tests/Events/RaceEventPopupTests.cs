/*
 * Runs the race popup in the simulated UI and checks its lanes, buttons, animations and the popups
 * that follow it. The constructor sets up player and config, hands the popup this test's
 * controller and clears the remembered standings, so the first opening counts as first sight.
 * Tests call Load to install a group, open the popup through Show or Open, and move time on with
 * Frames or RunSeconds before they look again. Some go through EventManager and PopupQueueManager
 * to cover the way the home screen opens the popup.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Economy;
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
        // The popup is created by UIController, so the controller reaches it through this static
        // hook; Dispose clears it again.
        RaceEventPopup.ControllerForTests = race;
        // These stored values decide what counts as already shown. Left over from another test,
        // they would let a finish or a win appear at once instead of being animated.
        PreferenceHelper.SetRaceEventLastAnimatedIndexes(null);
        PreferenceHelper.SetRaceEventFirstUserId(null);
    }

    public override void Dispose()
    {
        RaceEventPopup.ControllerForTests = null;
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    /// <summary>
    /// The player is in the second slot, and a third racer without wins is added only when members
    /// is above 2. Two wins are needed, as in the config's first stage, so Load(2, 2, 1) is won,
    /// Load(2, 1, 2) lost and Load(2, 1, 0) running. The group is bound without a write callback,
    /// so wins stay in memory.
    /// </summary>
    private void Load(int members, int myWins, int otherWins)
    {
        RaceUser R(string id, int wins) => new() { id = id, username = id, RaceStreaks = Enumerable.Range(1, wins).Select(i => new RaceStreak(i, 100 + i)).ToList() };
        var g = new RaceEventGroup { id = "g", memberCount = members, firstRaceUser = R("other", otherWins), secondRaceUser = R("me", myWins) };
        if (members > 2) g.thirdRaceUser = R("third", 0);
        user.raceEventGroupId = "g";
        race.SetRaceEventGroup(g.Bind("me", 2, null));
    }

    /// <summary>
    /// Waits for at most ten calls of Frames and stops as soon as the page exists, so a test can
    /// still see where an animation starts. If the page does not come, the result is null despite
    /// the "!", and the test fails at its first use.
    /// </summary>
    private static RaceEventPopup Show()
    {
        UIController.ShowPage<RaceEventPopup>();
        for (var i = 0; i < 10 && UIController.GetPage<RaceEventPopup>() is null; i++) Frames();
        return UIController.GetPage<RaceEventPopup>()!;
    }

    /// <summary>
    /// The player is stored in the second slot but gets lane 0. The badge is on row 0 too, since 1
    /// win leads against none.
    /// </summary>
    [Fact]
    public void A_group_of_three_shows_three_lanes_with_the_player_first()
    {
        Load(3, 1, 0);
        var popup = Show();
        Assert.Equal(3, popup.itemLayouts.Count(l => l.gameObject.activeSelf));
        Assert.Equal("me", popup.itemLayouts[0].mUser!.id);
        Assert.True(popup.goBadge!.activeSelf);
        Assert.Equal(0, popup.badgeRow);
    }

    [Fact]
    public void The_winner_claims_the_chest_once_from_its_lane()
    {
        Load(2, 2, 1);
        var popup = Show();
        var mine = popup.itemLayouts[0];
        // First sight of the finish: the winner drives to the flag, then its chest comes.
        Assert.False(mine.goGiftLayout!.activeSelf);
        // The claim must wait for this: the chest layout is hidden until the drive to the flag is
        // over.
        Engine.GameLoop.RunSeconds(2f);
        Assert.True(mine.goGiftLayout!.activeSelf);
        var tokens = user.coins;
        mine.ClaimButton();
        mine.ClaimButton();
        Assert.Equal(tokens + 40, user.coins);
        Assert.Equal(1, user.raceEventStage);
    }

    /// <summary>
    /// Continue on a lost stage leaves the group without raising the stage, so the player can join
    /// another race for the same chest.
    /// </summary>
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

    /// <summary>
    /// Load is not called here, so neither the user nor the controller has a group, and the one
    /// lane shown is made from the player alone.
    /// </summary>
    [Fact]
    public void Without_a_group_the_popup_offers_the_join_with_the_player_alone_in_its_lane()
    {
        var popup = Show();
        Assert.Equal(Quenvale.Game.Foundation.Localization.ScriptLocalization.GENERAL_JOIN, popup.txtContinueButton!.text);
        Assert.Equal("me", popup.itemLayouts[0].mUser!.id);
        Assert.Equal(1, popup.itemLayouts.Count(l => l.gameObject.activeSelf));
    }

    private static InformationPopup? Info() => UIController.GetPage<InformationPopup>();

    [Fact]
    public void Play_opens_the_level_play_popup_and_the_race_popup_goes_once_it_is_up()
    {
        // The game type is static and could still hold another test's value, so it is set before
        // Continue opens the level popup.
        MainGameController.PlayingGameType = GameType.Match3d;
        Load(2, 1, 0);
        var popup = Show();
        Assert.Equal(Quenvale.Game.Foundation.Localization.ScriptLocalization.GENERAL_PLAY, popup.txtContinueButton!.text);
        popup.btnContinue!.onClick.Invoke();
        Engine.GameLoop.RunSeconds(1f);
        Assert.NotNull(UIController.GetPage<LevelPlayPopup>());
        Assert.Null(UIController.GetPage<RaceEventPopup>());
    }

    /// <summary>
    /// Open is what the registered queue opener calls, so calling it directly takes the queue's way
    /// in. The same running race then shows Continue instead of Play, and the button must not open
    /// the level popup, as the queue has its own next step.
    /// </summary>
    [Fact]
    public void Opened_by_the_queue_Continue_only_closes_and_runs_the_queue_s_next_step()
    {
        Load(2, 1, 0);
        var next = 0;
        PopupQueueOpeners.Register(PopupQueueType.RaceEvent, _ => RaceEventPopup.Open());
        RaceEventPopup.Open();
        Frames(10);
        var popup = UIController.GetPage<RaceEventPopup>()!;
        // Stands in for the queue's next step; the count must be exactly 1, as a second call would
        // skip a queued popup.
        popup.onHide = () => next++;
        Assert.Equal(Quenvale.Game.Foundation.Localization.ScriptLocalization.GENERAL_CONTINUE, popup.txtContinueButton!.text);
        popup.btnContinue!.onClick.Invoke();
        Frames(10);
        Assert.Equal(1, next);
        Assert.Null(UIController.GetPage<LevelPlayPopup>());
        Assert.Null(UIController.GetPage<RaceEventPopup>());
    }

    /// <summary>
    /// Close has to do the same as Continue here. If it only hid the popup, the player would stay
    /// bound to a finished race and get no invitation to a new one.
    /// </summary>
    [Fact]
    public void A_lost_stage_is_left_by_Close_too_and_the_invitation_to_a_new_group_follows()
    {
        Load(2, 1, 2);
        var popup = Show();
        Engine.GameLoop.RunSeconds(2f);
        popup.btnClose!.onClick.Invoke();
        Engine.GameLoop.RunSeconds(1f);
        Assert.True(string.IsNullOrEmpty(user.raceEventGroupId));
        Assert.Equal(InformationPopupType.RaceEvent, Info()!.mType);
        Assert.Null(UIController.GetPage<RaceEventPopup>());
    }

    [Fact]
    public void The_won_chest_comes_first_and_the_next_stage_s_invitation_after_it()
    {
        Load(2, 2, 1);
        var popup = Show();
        Engine.GameLoop.RunSeconds(2f);
        popup.itemLayouts[0].ClaimButton();
        Engine.GameLoop.RunSeconds(4f);
        var chest = UIController.GetPage<OpenChestPopup>()!;
        Assert.NotNull(chest);
        // Four seconds after the claim the invitation must still be held back, because the chest
        // popup is open; it comes only after CloseButton.
        Assert.Null(Info());
        chest.CloseButton();
        Engine.GameLoop.RunSeconds(4f);
        Assert.Null(UIController.GetPage<OpenChestPopup>());
        Assert.Equal(InformationPopupType.RaceEvent, Info()!.mType);
        Assert.Equal(1, user.raceEventStage);
    }

    /// <summary>
    /// After a claim the invitation could come from two sides, the popup itself and the event pass
    /// with its queue. The test lets both run and counts how often it appears.
    /// </summary>
    [Fact]
    public void Opened_by_the_home_s_passes_the_next_stage_s_invitation_after_a_claim_shows_once()
    {
        config.RaceEvent!.showInfoPeriod = 86_400;
        // A last show time of 0 lies far in the past, so the period of 86 400 has run out when the
        // pass begins.
        PreferenceHelper.SetEventInfoLastShowTime(EventType.Race, 0);
        Load(2, 2, 1);
        var queue = PopupQueueManager.Create();
        var manager = new Engine.GameObject("Events").AddComponent<EventManager>();
        manager.SetControllersForTests([(EventType.Race, race)]);
        RaceEventPopup.RegisterOpeners();
        var invitations = 0;
        var shown = false;
        // Moves on in steps of 1/60 second and counts each change from hidden to shown. A look
        // only at the end would miss an invitation that came and went, and counting every step
        // would count one long display many times.
        void Run(float seconds)
        {
            for (var t = 0f; t < seconds; t += 1f / 60)
            {
                Engine.GameLoop.RunSeconds(1f / 60);
                var now = Info() is { mType: InformationPopupType.RaceEvent };
                if (now && !shown) invitations++;
                shown = now;
            }
        }

        manager.CheckPopupQueues();
        queue.StartQueue();
        Run(2f);
        UIController.GetPage<RaceEventPopup>()!.itemLayouts[0].ClaimButton();
        Run(4f);
        UIController.GetPage<OpenChestPopup>()!.CloseButton();
        Run(2f);
        Assert.Equal(1, invitations);
        // Closing the first invitation makes room for a second one; the three seconds after it
        // would let a queued copy show up and raise the count.
        Info()!.closeButton!.onClick.Invoke();
        Run(3f);

        Assert.Null(Info());
        Assert.Equal(1, invitations);
        Assert.DoesNotContain(queue.popupQueue ?? [], i => i.type == PopupQueueType.RaceEventInfo);
    }

    [Fact]
    public void The_home_s_passes_bring_the_board_back_only_after_a_new_win()
    {
        Load(2, 0, 0);
        var queue = PopupQueueManager.Create();
        var manager = new Engine.GameObject("Events").AddComponent<EventManager>();
        manager.SetControllersForTests([(EventType.Race, race)]);
        RaceEventPopup.RegisterOpeners();
        // A null queue compares as not true, so it counts as nothing queued.
        bool Queued() => queue.popupQueue?.Any(i => i.type == PopupQueueType.RaceEvent) == true;

        // A board never shown: it comes up and shows where the player stands.
        Assert.Equal(EventState.Progress, race.GetState());
        manager.CheckPopupQueues();
        Assert.True(Queued());
        queue.StartQueue();
        Engine.GameLoop.RunSeconds(3f);
        var board = UIController.GetPage<RaceEventPopup>()!;
        Assert.True(board.IsPageDisplayed);
        board.btnClose!.onClick.Invoke();
        Engine.GameLoop.RunSeconds(2f);

        // Every later return home (or start) with nothing new leaves it closed.
        Assert.Equal(EventState.Active, race.GetState());
        manager.CheckPopupQueues();
        Assert.False(Queued());

        // The win goes straight into the loaded group, without the controller being told. Its
        // state must therefore come from comparing the group with what was last shown.
        race.GetRaceEventGroup()!.secondRaceUser!.RaceStreaks!.Add(new RaceStreak(1, 300));
        Assert.Equal(EventState.Progress, race.GetState());
        manager.CheckPopupQueues();
        Assert.True(Queued());
    }

    [Fact]
    public void A_racer_who_joined_since_the_last_opening_comes_in_from_the_side()
    {
        Load(3, 1, 0);
        // Shown last time: the two first racers; the third is new.
        PreferenceHelper.SetRaceEventLastAnimatedIndexes(new Dictionary<string, int> { ["me"] = 1, ["other"] = 0 });
        race.GetRaceEventGroup()!.thirdRaceUser!.RaceStreaks = [new RaceStreak(1, 500)];
        var popup = Show();
        var row = popup.itemLayouts[2];
        Assert.Equal("third", row.mUser!.id);
        // The left end of the track, measured from its centre. One win of the two needed is half
        // the track, so the car must come to rest at start + TrackWidth / 2, which is 0.
        var start = -RaceEventItemLayout.TrackWidth / 2;
        // A range and not a point, because Show has already run some frames and the car may have
        // moved on from its offset.
        Assert.InRange(row.rtCar!.anchoredPosition.X, start + RaceEventItemLayout.ArrivalCarOffset - 1, start + 200);
        Assert.True(row.rtUserLayout!.anchoredPosition.X < 0);
        Engine.GameLoop.RunSeconds(RaceEventItemLayout.ArrivalDuration + 0.05f);
        Assert.Equal(start + RaceEventItemLayout.TrackWidth / 2, row.rtCar.anchoredPosition.X, 1);
        Assert.Equal(0f, row.rtUserLayout.anchoredPosition.X, 1);
        Assert.Equal(1f, row.shownScore, 3);
    }

    /// <summary>
    /// The positions are read right after the second Show, without running time on, so a car that
    /// started at the left end and drove up again would fail the comparison.
    /// </summary>
    [Fact]
    public void A_second_opening_without_new_wins_moves_nothing()
    {
        Load(2, 1, 0);
        var popup = Show();
        Engine.GameLoop.RunSeconds(2f);
        var first = popup.itemLayouts.Select(l => l.rtCar!.anchoredPosition.X).ToList();
        UIController.HidePage<RaceEventPopup>();
        Frames(5);
        popup = Show();
        Assert.Equal(first, popup.itemLayouts.Select(l => l.rtCar!.anchoredPosition.X).ToList());
        Assert.DoesNotContain(popup.itemLayouts, l => Engine.Tween.Tweens.IsTweening(l.rtCar!));
    }

    [Fact]
    public void Offline_the_popup_says_so_and_closes_itself()
    {
        Load(2, 1, 0);
        RaceEventController.isOnline = () => false;
        try
        {
            // Opened without Show, which waits for a page and returns it, while this one is
            // expected to be gone again within the second.
            UIController.ShowPage<RaceEventPopup>();
            Engine.GameLoop.RunSeconds(1f);
            Assert.Null(UIController.GetPage<RaceEventPopup>());
        }
        finally { RaceEventController.isOnline = () => true; }
    }

    [Fact]
    public void A_finish_seen_once_shows_at_once_the_next_time()
    {
        Load(2, 1, 2);
        var popup = Show();
        var winner = popup.itemLayouts[1];
        Assert.Equal("other", winner.mUser!.id);
        Assert.False(winner.goGiftLayout!.activeSelf);
        Engine.GameLoop.RunSeconds(2f);
        Assert.True(winner.goGiftLayout.activeSelf);
        // Only the winner's own lane could claim.
        Assert.False(winner.goClaimButton!.activeSelf);
        // HidePage is used because the popup's own close button would take the player out of the
        // lost group, and there would be no finish left to show a second time.
        UIController.HidePage<RaceEventPopup>();
        Frames(5);
        popup = Show();
        Assert.True(popup.itemLayouts[1].goGiftLayout!.activeSelf);
        Assert.False(Engine.Tween.Tweens.IsTweening(popup.itemLayouts[1].rtCar!));
        // Row 1 is the other racer, the winner: the player's lane stays first even after a loss,
        // and only the badge moves.
        Assert.Equal(1, popup.badgeRow);
    }
}
