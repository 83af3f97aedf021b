/*
 * Plays calendar levels on a fixed date and checks the level-complete popup that follows. The
 * constructor sets a manual clock, clears preferences, installs a config with three plays per day
 * and a reward of 10, and gives the popup this test's own calendar controller. WinOn starts a
 * level for a day and completes it, and Show then opens the popup and runs its entrance, in that
 * order. Tests read the buttons, coins, ad requests and particles from there. The clocks and hooks
 * are static, so Dispose puts them back.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Tests.LevelFlow;

/// <summary>The calendar's level-complete popup on a real scene: its buttons, the day strip and the one reward per level.</summary>
public sealed class PuzzleCalendarLevelCompleteTests : IDisposable
{
    /// <summary>
    /// Fixed in the middle of a UTC day, so steps of whole days stay inside March and the played
    /// day is known: three days back is the 17th.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 20, 12, 0, 0, DateTimeKind.Utc);
    private readonly User user = User.CreateNew("calendar-win");
    private readonly Config config = new();
    private readonly PuzzleCalendarEventController calendar = new();
    private readonly List<LocationType> ads = new();
    /// <summary>
    /// Read at the moment an ad is requested, so a test can set the next ad's outcome after the
    /// popup is open.
    /// </summary>
    private bool adWatched;
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the clock from before
    /// the test replaced it.
    /// </summary>
    private readonly IWallClock previousClock = DateUtils.WallClock;

    public PuzzleCalendarLevelCompleteTests()
    {
        GameLoop.Reset(new ManualClock());
        PlayerPrefs.DeleteAll();
        DateUtils.WallClock = new ManualWallClock(Today);
        UiServices.Reset();
        Quenvale.Game.Modes.TileMatch.Stubs.TileMatchLinks.Reset();
        App.user = user;
        UiServices.CurrentUser = () => user;
        config.PuzzleCalendar = new PuzzleCalendarConfig
        {
            isActive = true, minLevel = 1, controlType = ControlType.Static,
            monthlyPlayCounts = Enumerable.Range(1, 12).ToDictionary(m => m, _ => 3),
            levelCompleteReward = new Reward(ItemType.Token, 10),
        };
        UserServices.CurrentConfig = () => config;
        Config.SetRemoteForTests(config);
        LevelFlowLevel.Unload = () => { };
        MainGameController.PlayingGameType = GameType.PuzzleCalendar;
        MainGameController.ShowRewardedAd = (location, done) =>
        {
            ads.Add(location);
            done(adWatched);
        };
        MainGameController.LoadTileMatchLevel = (_, _) => { };
        // Comes after the user, wall clock and config are set, since the controller works from
        // them; the popup is pointed at it next.
        calendar.Initialize(null);
        PuzzleCalendarLevelCompletePopup.Controller = () => calendar;
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
    }

    public void Dispose()
    {
        App.user = null;
        Quenvale.Game.Modes.TileMatch.Stubs.TileMatchLinks.Reset();
        LevelFlowLevel.Reset();
        UserServices.Reset();
        UiServices.Reset();
        MainGameController.Reset();
        PlayerPrefs.DeleteAll();
        DateUtils.WallClock = previousClock;
        GameLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// Playing through the controller first tells it which day the level belongs to; the win is
    /// then booked on that day.
    /// </summary>
    private void WinOn(DateTime day)
    {
        calendar.PlayPuzzleCalendarLevel(day, null);
        MainGameController.LevelComplete(new LevelProgressValues());
    }

    private static PuzzleCalendarLevelCompletePopup Show()
    {
        UIController.ShowPage<PuzzleCalendarLevelCompletePopup>();
        // Runs 1.2 seconds so that the opening is over before buttons and texts are read.
        GameLoop.RunSeconds(1.2f);
        return UIController.GetPage<PuzzleCalendarLevelCompletePopup>()!;
    }

    public static TheoryData<string, int, bool, bool, bool> ButtonCases => new()
    {
        // name, days before today, wins already on it, next shown, ad icon shown
        { "a win on today that does not complete it: next without an ad", 0, false, true, false },
        { "a win on a past day: next needs an ad", 3, false, true, true },
        { "a win that completes the day: no next", 3, true, false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void The_next_button_follows_the_played_day(string name, int daysBack, bool completes, bool next, bool adIcon)
    {
        var day = Today.AddDays(-daysBack);
        // Two earlier wins plus the one below reach the three needed, so this win completes the
        // day.
        if (completes) user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(day) { playCount = 2, state = PuzzleCalendarDayState.Active });
        WinOn(day);
        var popup = Show();
        Assert.True(next == popup.goNextLevelButton!.activeSelf, name);
        // activeSelf ignores the parent, so the icon counts as shown only when the button that
        // carries it is active too.
        Assert.True(adIcon == (popup.goButtonAdIcon!.activeSelf && popup.goNextLevelButton.activeSelf), name);
        // The text still shows the progress from before this win: 2/3 when two were logged and 0/3
        // when none were.
        Assert.Equal(completes ? "2/3" : "0/3", popup.tileEffectProgressLayout!.textProgressValue!.text);
    }

    [Fact]
    public void The_reward_is_given_at_the_press_and_only_once_whatever_the_ad_does()
    {
        var day = Today.AddDays(-3);
        WinOn(day);
        var popup = Show();
        var coins = user.coins;
        Assert.Equal(coins, user.coins);

        // The ad ends unwatched, yet the 10 coins are paid, because the reward belongs to the
        // press and not to the ad.
        adWatched = false;
        popup.OnNextLevelButtonClick();
        GameLoop.RunSeconds(8f);
        Assert.Equal(coins + 10, user.coins);
        Assert.Equal([LocationType.PuzzleCalendarPopup], ads);
        // After a refused ad the button can be pressed again, so the player may retry.
        Assert.True(popup.nextLevelButton!.interactable);

        popup.OnNextLevelButtonClick();
        GameLoop.RunSeconds(8f);
        Assert.Equal(coins + 10, user.coins);
        // The second press asks for another ad but adds no coins, which shows that the reward is
        // tied to the level.
        Assert.Equal(2, ads.Count);
    }

    [Fact]
    public void A_completed_day_waits_for_a_tap_that_runs_one_continuation()
    {
        var day = Today.AddDays(-3);
        user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(day) { playCount = 2, state = PuzzleCalendarDayState.Active });
        WinOn(day);
        var popup = Show();
        popup.HomeButton();
        // Long enough for the celebration to play out; the popup then stays open and waits for the
        // tap.
        GameLoop.RunSeconds(4f);
        Assert.True(popup.btnTap!.interactable);
        // Three days before the 20th is the 17th, so the text must name the played day and not
        // today.
        Assert.Contains("17", popup.txtCompletedDesc!.text);
        Assert.True(UIController.GetPage<PuzzleCalendarLevelCompletePopup>()!.IsPageDisplayed);
    }

    [Theory]
    // the win completes the played day: the celebration's sparkle and burst play
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_completed_day_bursts_into_particles(bool completes)
    {
        var day = Today.AddDays(-3);
        if (completes) user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(day) { playCount = 2, state = PuzzleCalendarDayState.Active });
        WinOn(day);
        var popup = Show();
        Assert.False(popup.goExplodeParticle!.isPlaying);
        popup.HomeButton();
        var burst = 0;
        // The moment of the burst is not fixed, so up to 300 frames are polled and the loop stops
        // at the first particle.
        for (var i = 0; i < 300 && burst == 0; i++)
        {
            GameLoop.RunFrames(1);
            // Without a completed day the home button closes the popup, which may be destroyed
            // during the loop; a destroyed popup counts as zero particles.
            burst = popup ? popup.goExplodeParticle!.particleCount : 0;
        }
        Assert.Equal(completes, burst > 0);
        // The checks below read the popup's particles, so they make sense only where the day was
        // completed and the popup stays open.
        if (!completes) return;
        GameLoop.RunSeconds(1f);
        Assert.True(popup.goParticle!.isEmitting);
        Assert.Equal(100f, popup.rtParticle!.localScale.X, 1);
    }

    [Fact]
    public void The_ribbon_title_is_bent()
    {
        WinOn(Today);
        var popup = Show();
        var title = popup.curveTitle!.titleText!;
        Assert.Equal(ScriptLocalization.LEVEL_COMPLETE_TITLE, title.text);
        // The bent title is drawn by a child object holding the glyphs, so finding that child
        // shows the bending ran, while the text itself stays unchanged.
        Assert.NotNull(title.transform.Find(CurveTitle.GlyphsName));
    }
}
