/*
 * Drives the popups around a level: play, time out, out of boxes, failure, win and the hearts
 * counter. The constructor builds a fresh UI, a level 5 user with 1000 coins and a config with
 * known prices, and replaces the static level hooks with delegates that write to a shared list of
 * calls. A test sets the static state in MainGameController, opens a page, presses its buttons and
 * advances the clock, then compares the list, the user and the visible page. Dispose resets the
 * static hooks, because they outlive the test instance.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.LevelFlow;

/// <summary>The popups before and after a level, on the fake clock, with the level doors recorded.</summary>
public sealed class LevelFlowTests : IDisposable
{
    private readonly User user;
    /// <summary>
    /// The price lists are read by attempt: a timeIsUpCount of 1, 2 or 3 costs 100, 200 or 300.
    /// Tests may change this object after construction, since the config hook returns the same
    /// instance.
    /// </summary>
    private readonly Config config = new()
    {
        Costs = new CostsConfig { timeIsUpCosts = [100, 200, 300], emptyBoxesCosts = [150, 250, 350] },
        General = new GeneralConfig { extraTimeDuration = 20 },
    };
    /// <summary>
    /// Gathers hook calls for the whole test and is not cleared between steps, so checks look for
    /// an entry or count it.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>
    /// The clock and the UI services are reset first, then the user and config hooks are set, and
    /// the pages are initialised after that, so they start with this test's data.
    /// </summary>
    public LevelFlowTests()
    {
        GameLoop.Reset(new ManualClock());
        UiServices.Reset();
        user = User.CreateNew("flow");
        user.level = 5;
        user.coins = 1000;
        // Both first-time offers count as used, so continues cost coins unless a test clears the
        // flag again.
        user.isTimeIsUpShowed = true;
        user.isOutOfSpaceShowed = true;
        UiServices.CurrentUser = () => user;
        UserServices.CurrentConfig = () => config;
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        LevelFlowLevel.Stop = () => calls.Add("stop");
        LevelFlowLevel.Resume = () => calls.Add("resume");
        LevelFlowLevel.AddTime = s => calls.Add("time " + s);
        LevelFlowLevel.AddMagnets = n => calls.Add("magnets " + n);
        LevelFlowLevel.IsBarFull = () => false;
        LevelFlowLevel.Unload = () => calls.Add("unload");
        LevelFlowLevel.LoadDirect = (l, r) => calls.Add($"load {l} {r}");
        LevelFlowLevel.ShowMoreLives = (_, _) => calls.Add("more lives");
        // Reports the level as loaded at once, so whatever waits for the load goes on without a
        // real scene.
        MainGameController.LoadMatch3dLevel = (l, done) => { calls.Add("play " + l); done?.Invoke(); };
    }

    public void Dispose()
    {
        LevelFlowLevel.Reset();
        UserServices.Reset();
        UiServices.Reset();
        MainGameController.Reset();
    }

    /// <summary>
    /// Gives the page only while it is displayed; a page that is registered but closed gives null,
    /// so one helper serves checks for open and for closed.
    /// </summary>
    private static T? Shown<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true } p ? p : null;

    /// <summary>
    /// Showing a page takes effect over frames, so three are run before a test looks at its
    /// content.
    /// </summary>
    private static void Open<T>() where T : UIPage
    {
        UIController.ShowPage<T>();
        GameLoop.RunFrames(3);
    }

    [Theory]
    [InlineData(3, 6, false)]
    [InlineData(1, 2, true)]
    public void Win_shows_stars_and_streak_then_goes_home_or_straight_to_level_two(int stars, int levelAfterWin, bool nextLevel)
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        // LevelComplete raises the level by one, so starting one below makes the user arrive at
        // levelAfterWin; the check further down confirms it.
        user.level = levelAfterWin - 1;
        // The win adds one to the streak, which is why the popup is expected to read 2.
        MainGameController.tempWinStreak = 1;
        MainGameController.LevelComplete(new LevelProgressValues { starCount = stars });
        LevelCompletePopup.FinishTimeText = () => "00:42";
        Open<LevelCompletePopup>();

        var popup = Shown<LevelCompletePopup>()!;
        Assert.Equal(stars, popup.mStarCount);
        // An earned star is drawn in plain white, so counting white images gives the number of lit
        // stars.
        Assert.Equal(stars, popup.goStars.Count(s => s.color == Color.white));
        Assert.Equal("00:42", popup.txtTime!.text);
        Assert.Contains("Win Streak 2", popup.txtStreak!.text);
        Assert.Equal(levelAfterWin, user.level);

        popup.HomeButton();
        // A double press must not leave the level twice; the unload is counted below and has to be
        // exactly one.
        popup.HomeButton();
        GameLoop.RunSeconds(2f);
        Assert.Null(Shown<LevelCompletePopup>());
        Assert.Equal(1, calls.Count(c => c == "unload"));
        // Winning level 1 goes straight on to level 2, while a win that reaches level 6 must not
        // load level 2.
        Assert.Equal(nextLevel, calls.Contains("load 2 False"));
    }

    [Fact]
    public void A_continue_without_the_coins_opens_the_short_store_for_its_price_and_spends_nothing()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        // The second attempt costs 200, which 150 coins do not cover.
        MainGameController.timeIsUpCount = 2;
        user.coins = 150;
        Open<TimeIsUpPopup>();
        Shown<TimeIsUpPopup>()!.CoinButton();
        GameLoop.RunFrames(5);
        var store = Shown<Quenvale.Game.Economy.Store.ShortStorePopup>();
        Assert.NotNull(store);
        Assert.True(store!.storeListAdapter!.isFilterActive);
        // The store is filtered by the full price of 200, not by the 50 coins that are missing.
        Assert.Equal(200, store.storeListAdapter.filterAmount);
        Assert.Equal(150, user.coins);
        // The offer stays open behind the store, so the player can still continue after buying
        // coins.
        Assert.NotNull(Shown<TimeIsUpPopup>());
    }

    [Fact]
    public void Time_runs_out_three_times_with_continues_then_the_loss_is_booked_once()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        var prices = new List<int>();
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            MainGameController.timeIsUpCount = attempt;
            // Coins are compared per attempt, so each price is seen on its own: 1000 falls to 900,
            // 700 and then 400.
            var before = user.coins;
            Open<TimeIsUpPopup>();
            var popup = Shown<TimeIsUpPopup>()!;
            Assert.False(popup.btnWatchAd!.gameObject.activeSelf); // no ad service: coins only
            popup.CoinButton();
            GameLoop.RunFrames(3);
            prices.Add(before - user.coins);
            Assert.Contains("time 20", calls);
            // The magnets grow by three with each paid continue: 0, 3 and 6 for attempts 1, 2 and
            // 3.
            Assert.Contains("magnets " + (attempt * 3 - 3), calls);
            Assert.Null(Shown<TimeIsUpPopup>());
        }
        Assert.Equal([100, 200, 300], prices);

        // A fourth time-out: decline walks the cards, and only the last tap fails the level.
        MainGameController.timeIsUpCount = 3;
        // A streak above zero adds the WinStreak card, so three cards have to be walked before the
        // level is lost.
        MainGameController.tempWinStreak = 2;
        Open<TimeIsUpPopup>();
        var last = Shown<TimeIsUpPopup>()!;
        Assert.Equal([LoseItemType.LevelFailed, LoseItemType.Resources, LoseItemType.WinStreak], last.carousel.Items);
        // The counter is static and may hold losses booked by other tests, so the check uses its
        // rise and not its value.
        var booked = LevelFailedPopup.LossesBooked;
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            // With three cards, the first press moves to Resources and the second to WinStreak;
            // neither may open the failure popup.
            last.CloseButton();
            last.CloseButton();
            GameLoop.RunFrames(3);
        }
        finally { Log.RemoveSink(lines); }
        Assert.Null(Shown<LevelFailedPopup>());
        // Walking the cards is no error: each card is an info line.
        Assert.Contains("[LevelFlow]: lose carousel shows Resources", lines.Infos);
        Assert.DoesNotContain(lines.Errors, l => l.Contains("lose carousel", StringComparison.Ordinal));
        // The third press, made on the last card, fails the level; the fourth is a repeat that
        // must not book another loss.
        last.CloseButton();
        last.CloseButton();
        GameLoop.RunFrames(5);
        Assert.NotNull(Shown<LevelFailedPopup>());
        // Showing the failure page again for the same loss must leave the booked count unchanged.
        UIController.ShowPage<LevelFailedPopup>();
        GameLoop.RunFrames(3);
        Assert.Equal(booked + 1, LevelFailedPopup.LossesBooked);
    }

    [Fact]
    public void First_continue_ever_is_free_pointed_at_by_its_tutorial_and_remembered()
    {
        // Clears the flag set by the constructor, which makes this the user's first out-of-space
        // offer and therefore free.
        user.isOutOfSpaceShowed = false;
        // The tutorials are registered before the popup opens, as its opening is what starts this
        // one.
        Quenvale.Game.Shell.Tutorials.ShellTutorials.Register();
        MainGameController.PlayingGameType = GameType.TileMatch;
        MainGameController.outOfBoxesCount = 1;
        Open<OutOfBoxesPopup>();
        // The first time a tutorial points at the free continue; the button's click passes it.
        var popup = Shown<OutOfBoxesPopup>()!;
        Assert.True(Quenvale.Engine.Tutorials.TutorialSequencer.IsTutorialActive("OutOfSpaceTutorial"));
        Assert.Same(popup.btnCoin!.transform, Quenvale.Engine.Tutorials.TutorialSequencer.ActiveTutorial!.currentStage!.arrowModules[0].target);
        // Goes through the button's click event instead of calling the handler, because the
        // tutorial passes its stage on that event.
        popup.btnCoin.onClick.Invoke();
        Assert.False(Quenvale.Engine.Tutorials.TutorialSequencer.IsPlaying);
        GameLoop.RunSeconds(1f);
        // The coins are untouched although a continue was taken, and the flag is now set, so the
        // next offer is no longer the first.
        Assert.Equal(1000, user.coins);
        Assert.True(user.isOutOfSpaceShowed);
    }

    [Fact]
    public void Short_of_coins_the_offer_stays_and_nothing_is_spent()
    {
        // The first attempt costs 100, so 50 coins fall short; the popup must stay and no time may
        // be added.
        user.coins = 50;
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.timeIsUpCount = 1;
        Open<TimeIsUpPopup>();
        Shown<TimeIsUpPopup>()!.CoinButton();
        GameLoop.RunFrames(3);
        Assert.Equal(50, user.coins);
        Assert.NotNull(Shown<TimeIsUpPopup>());
        Assert.DoesNotContain(calls, c => c.StartsWith("time", StringComparison.Ordinal));
    }

    /// <summary>
    /// Below the cap the price is cost times attempt, as 30 times 2 gives 60. For 50 and 5 the
    /// product would be 250, but the price stops at 200.
    /// </summary>
    [Theory]
    [InlineData(50, 5, 200)]
    [InlineData(30, 2, 60)]
    public void Calendar_continue_price_is_capped(int cost, int attempt, int price) =>
        Assert.Equal(price, OutOfBoxesPopup.CalendarPrice(cost, attempt));

    [Fact]
    public void Level_play_without_a_heart_offers_more_lives_instead_of_playing()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        user.hearts = 0;
        // Starts the refill timer at the present, so no heart is gained from elapsed time and the
        // count stays at zero.
        user.lastHeartGainTime = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        Open<LevelPlayPopup>();
        Shown<LevelPlayPopup>()!.PlayButton();
        GameLoop.RunFrames(5);
        Assert.Contains("more lives", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("play", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_play_with_a_heart_spends_it_and_plays()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        // Read through the user before playing, so the test holds for whatever number of hearts a
        // new user has.
        var hearts = user.GetCurrentHearts();
        Open<LevelPlayPopup>();
        Shown<LevelPlayPopup>()!.PlayButton();
        // The level starts after the popup has closed, so the clock runs well past a few frames
        // before the call is looked for.
        GameLoop.RunSeconds(2f);
        Assert.Contains("play 5", calls);
        Assert.Equal(hearts - 1, user.GetCurrentHearts());
    }

    /// <summary>
    /// Unlimited hearts win over the count: with 5 or with 0 the counter shows a toast and no
    /// popup. Without them the title depends on the count: 5 is full, 3 is more and 0 is out.
    /// </summary>
    [Theory]
    [InlineData(5, false, "popup full")]
    [InlineData(5, true, "toast unlimited")]
    [InlineData(0, true, "toast unlimited")]
    [InlineData(3, false, "popup more")]
    [InlineData(0, false, "popup out")]
    public void The_hearts_counter_never_says_out_of_lives_unless_none_is_left(int hearts, bool unlimited, string expected)
    {
        user.hearts = hearts;
        // Keeps the refill from adding hearts before the popup reads them, so the count under test
        // is the one in the row.
        user.lastHeartGainTime = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        if (unlimited) user.AppendUnlimitedHeart(3600, SourceType.Reward, Source.None);
        // The snackbar list belongs to the static App, so an earlier toast could otherwise be
        // taken for this test's answer.
        App.snackbars?.Clear();

        Quenvale.Game.Economy.MoreLivesPopup.OpenFromHeartsCounter();
        GameLoop.RunFrames(3);

        var popup = Shown<Quenvale.Game.Economy.MoreLivesPopup>();
        var toast = App.snackbars?.LastOrDefault()?.mMessage;
        var title = popup?.titleText!.text;
        // An open popup is judged before any toast. A title that is neither the out nor the full
        // text counts as more, and having neither popup nor toast gives nothing.
        var seen = popup is not null
            ? "popup " + (title == Quenvale.Game.Foundation.Localization.ScriptLocalization.OUT_OF_LIVES_TITLE ? "out"
                : title == Quenvale.Game.Foundation.Localization.ScriptLocalization.MORE_LIVES_FULL_TITLE ? "full" : "more")
            : toast == Quenvale.Game.Foundation.Localization.ScriptLocalization.LIVE_BANK_UNLIMITED_LIVES ? "toast unlimited"
            : "nothing";
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Without_a_running_live_event_a_play_and_its_win_leave_every_event_field_alone()
    {
        var cloud = new Quenvale.Game.Tests.Player.RecordingCloudCounters(new NullFirestoreManager());
        UserServices.Firestore = cloud;
        // Every field starts at its own nonzero value, so a reset, an increment or a mix-up
        // between fields would show in the comparison.
        user.balloonEventScore = 4;
        user.bullseyeStreak = 3;
        user.bullseyeScore = 7;
        user.starChampionScore = 2;
        user.teamEventScore = 5;
        user.discoStreak = 1;
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.Play(null);
        GameLoop.RunSeconds(2f);
        Assert.Contains("play 5", calls);
        // The level reports stars, keys and event balls on purpose: with no event running, none of
        // them may reach the event fields.
        var values = new LevelProgressValues { level = 5, starCount = 3, keyCount = 1, eventBallCount = 2, levelTargetCount = 9 };
        MainGameController.LevelComplete(values);

        Assert.Equal(6, user.level);
        Assert.Equal((4, 3, 7, 2, 5, 1), (user.balloonEventScore, user.bullseyeStreak, user.bullseyeScore, user.starChampionScore, user.teamEventScore, user.discoStreak));
        Assert.False(values.isEarnedBullseyeStreak);
        Assert.False(values.isEarnedDiscoStreak);
        Assert.Equal(0, values.earnedDiscoScore);
        // The values leave this field unset, yet it comes out as the user's stored score of 7, so
        // the win fills it in without raising it.
        Assert.Equal(7, values.bullseyeScore);
        // The level counts for the score; nothing of an event goes to the cloud.
        Assert.Equal([("score", 1)], cloud.Increments);

        // A running event is handed the load and the win, in that order, with the values to fill.
        var seen = new List<string>();
        // Set after the first win, so the same play and win now run with an event attached and the
        // two halves can be compared.
        MainGameController.LiveEvents = new RecordingEvents(seen);
        MainGameController.Play(null);
        GameLoop.RunSeconds(2f);
        MainGameController.LevelComplete(values);
        Assert.Equal(["loaded", "won 3"], seen);
    }

    /// <summary>
    /// Notes each callback in order; the star count in the win entry shows that the level's own
    /// values were handed over.
    /// </summary>
    private sealed class RecordingEvents(List<string> seen) : ILevelLiveEvents
    {
        public void OnLevelLoaded(User user) => seen.Add("loaded");
        public void OnLevelWon(User user, LevelProgressValues values) => seen.Add("won " + values.starCount);
    }

    /// <summary>
    /// Resources appears in the Match3d rows alone. WinStreak needs a streak above zero and an
    /// OutOfBoxes loss: quitting a TileMatch level with a streak of 2 still lists just LevelFailed.
    /// </summary>
    [Theory]
    [InlineData(GameType.Match3d, LoseCarousel.Kind.QuitLevel, 0, "Resources")]
    [InlineData(GameType.Match3d, LoseCarousel.Kind.OutOfBoxes, 2, "LevelFailed Resources WinStreak")]
    [InlineData(GameType.TileMatch, LoseCarousel.Kind.OutOfBoxes, 0, "LevelFailed")]
    [InlineData(GameType.TileMatch, LoseCarousel.Kind.OutOfBoxes, 2, "LevelFailed WinStreak")]
    [InlineData(GameType.TileMatch, LoseCarousel.Kind.QuitLevel, 0, "LevelFailed")]
    [InlineData(GameType.TileMatch, LoseCarousel.Kind.QuitLevel, 2, "LevelFailed")]
    [InlineData(GameType.PuzzleCalendar, LoseCarousel.Kind.QuitLevel, 0, "LevelFailed")]
    public void Tile_levels_never_show_the_stars_card(GameType mode, LoseCarousel.Kind kind, int winStreak, string cards)
    {
        MainGameController.PlayingGameType = mode;
        MainGameController.tempWinStreak = winStreak;
        // Compares the card names joined in order, so a wrong sequence fails as well as a missing
        // or extra card.
        Assert.Equal(cards, string.Join(" ", LoseCarousel.BuildList(kind)));
    }

    [Theory]
    [InlineData(20, 0, 1, "")]                  // below the streak's first level: no "Win Streak 0"
    [InlineData(0, 1, 1, "Win Streak 2")]
    [InlineData(20, 0, 3, "Bullseye x3")]
    public void The_win_shows_a_streak_row_only_when_a_streak_counts(int streakLevel, int streakBefore, int bullseye, string row)
    {
        // The user is at level 5, so a first streak level of 20 switches the streak off and 0
        // switches it on.
        config.MinLevels = new MinLevelsConfig { winStreakMinLevel = streakLevel };
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.tempWinStreak = streakBefore;
        // A bullseye streak of 1 gives no row, while 3 gives one even when the win streak does not
        // count.
        user.bullseyeStreak = bullseye;
        MainGameController.LevelComplete(new LevelProgressValues { starCount = 2 });
        Open<LevelCompletePopup>();

        var popup = Shown<LevelCompletePopup>()!;
        // The row is the text's parent object, and that is what gets hidden, so the text's own
        // active flag would not tell.
        Assert.Equal(row.Length > 0, popup.txtStreak!.transform.parent!.gameObject.activeSelf);
        if (row.Length > 0)
        {
            // Checks the first and last word, such as Win and 2 or Bullseye and x3, which leaves
            // the wording between them free.
            Assert.StartsWith(row.Split(' ')[0], popup.txtStreak.text);
            Assert.EndsWith(row.Split(' ')[^1], popup.txtStreak.text);
        }
    }

    [Fact]
    public void Below_the_streak_level_the_level_play_popup_says_what_unlocks_there()
    {
        // Level 5 is below 20, so the popup is expected to name the streak and the level that
        // unlocks it in place of a count.
        config.MinLevels = new MinLevelsConfig { winStreakMinLevel = 20 };
        MainGameController.PlayingGameType = GameType.Match3d;
        Open<LevelPlayPopup>();
        var text = Shown<LevelPlayPopup>()!.txtWinStreak!.text;
        Assert.StartsWith(Quenvale.Game.Foundation.Localization.ScriptLocalization.WIN_STREAK_TITLE, text);
        Assert.Contains("20", text);
    }
}
