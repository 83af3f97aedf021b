using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>A level played with its real popups: the countdown runs on after every continue, and the win shows the time on the clock.</summary>
public sealed class ClockWithPopupsTests : Match3dFixture
{
    public ClockWithPopupsTests()
    {
        // The real popups, not recorders.
        Match3dFlow.Reset();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        MainGameController.PlayingGameType = GameType.Match3d;
        Config.Costs = new CostsConfig { timeIsUpCosts = [100, 200, 300], emptyBoxesCosts = [150, 250, 350] };
        Config.General = new GeneralConfig { extraTimeDuration = 30 };
        Player.coins = 1000;
    }

    private static T? Shown<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true } p ? p : null;

    /// <summary>Level 4 opens with its "New objects" popup; the clock starts when it is closed.</summary>
    private void LoadLevelFour(string board, int time)
    {
        Load(LevelOf(4, "a=3", board, time));
        var intro = Shown<ObjectTutorialPopup>();
        Assert.NotNull(intro);
        GameLoop.RunSeconds(ObjectTutorialPopup.UnlockDelay + 0.5f);
        Assert.Equal(time, Timer.TimeLeft);
        intro.btnContinue!.onClick.Invoke();
        GameLoop.RunSeconds(1f);
        Assert.Null(Shown<ObjectTutorialPopup>());
    }

    private static string ClockOf(float seconds) => Quenvale.Game.Foundation.Dates.DateUtils.GetTimeDigitalString((int)seconds, true);

    private void FillTheBar()
    {
        foreach (var id in "bcdefgh") Level.RemoveMatchable(InRoom(id.ToString())[0]);
        GameLoop.RunSeconds(2f);
    }

    [Theory]
    [InlineData(false)] // the first continue of a player's life is free
    [InlineData(true)]  // later ones cost coins
    public void After_play_on_from_a_full_bar_the_clock_runs_down_again_and_the_level_is_lost_on_time(bool paid)
    {
        Player.isOutOfSpaceShowed = paid;
        LoadLevelFour("b=3 c=3 d=3 e=3 f=3 g=3 h=3", time: 40);
        FillTheBar();
        var offer = Shown<OutOfBoxesPopup>();
        Assert.NotNull(offer);
        Assert.True(Timer.IsTimerPaused());
        var atOffer = Timer.TimeLeft;
        // The clock holds while the offer is up.
        GameLoop.RunSeconds(5f);
        Assert.Equal(atOffer, Timer.TimeLeft);

        offer.btnCoin!.onClick.Invoke();
        GameLoop.RunSeconds(3f);
        Assert.Null(Shown<OutOfBoxesPopup>());
        Assert.Empty(Bar.objectsInSlots);
        Assert.Equal(paid ? 850 : 1000, Player.coins);
        Assert.False(Timer.IsTimerPaused());
        Assert.True(Level.IsLevelActive);

        // Twenty seconds later the clock shows twenty seconds less (within the half-second display step).
        var before = Timer.TimeLeft;
        GameLoop.RunSeconds(20f);
        Assert.InRange(before - Timer.TimeLeft, 19.9f, 20.1f);
        // The clock on screen follows (it refreshes twice a second).
        Assert.Contains(Timer.ClockText, new[] { ClockOf(Timer.TimeLeft), ClockOf(Timer.TimeLeft + 0.5f) });

        // And it runs out: the level is lost on time.
        GameLoop.RunSeconds(Timer.TimeLeft + 2f);
        Assert.True(Timer.IsTimeOver());
        Assert.NotNull(Shown<TimeIsUpPopup>());
        Assert.Equal(1, MainGameController.timeIsUpCount);
        Assert.False(Level.IsLevelActive);
    }

    [Fact]
    public void After_more_time_from_the_time_up_offer_the_clock_runs_down_again()
    {
        Player.isTimeIsUpShowed = true;
        LoadLevelFour("b=3 c=3", time: 5);
        GameLoop.RunSeconds(6f);
        var offer = Shown<TimeIsUpPopup>();
        Assert.NotNull(offer);

        offer.btnCoin!.onClick.Invoke();
        GameLoop.RunSeconds(2f);
        Assert.Null(Shown<TimeIsUpPopup>());
        var before = Timer.TimeLeft;
        Assert.InRange(before, 20f, 30f);
        GameLoop.RunSeconds(10f);
        Assert.InRange(before - Timer.TimeLeft, 9.9f, 10.1f);
        GameLoop.RunSeconds(Timer.TimeLeft + 2f);
        Assert.Equal(2, MainGameController.timeIsUpCount);
        Assert.NotNull(Shown<TimeIsUpPopup>());
    }

    [Theory]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.6f, 0.3f)]
    [InlineData(0.6f, 0.7f)]
    [InlineData(0.9f, 0.2f)]
    public void The_level_complete_popup_shows_the_time_the_clock_showed_at_the_win(float hold, float wait)
    {
        Load(LevelOf(5, "a=3", "b=3", time: 60), settleSeconds: 0.25f);
        // A hold (as a level-start booster makes) moves the clock's refreshes off the whole seconds.
        Timer.PauseTimer();
        GameLoop.RunSeconds(hold);
        Timer.PlayTimer();
        GameLoop.RunSeconds(wait);
        foreach (var a in InRoom("a")) Level.RemoveMatchable(a);
        GameLoop.RunSeconds(3f);

        var popup = Shown<LevelCompletePopup>();
        Assert.NotNull(popup);
        Assert.Equal(Timer.ClockText, popup.txtTime!.text);
        Assert.Equal(ClockOf(Timer.TimeLeft), popup.txtTime.text);
    }

    [Fact]
    public void Going_to_the_background_stops_the_clock_behind_the_pause_popup_and_continue_runs_it_again()
    {
        MainGameController.ShowGame();
        Load(LevelOf(5, "a=3", "b=3", time: 60), settleSeconds: 2f);
        Assert.True(GamePage.instance!.IsPageDisplayed);
        var before = Timer.TimeLeft;

        ApplicationState.SetPaused(true);
        Assert.True(Timer.IsTimerPaused());
        GameLoop.RunSeconds(30f);
        Assert.Equal(before, Timer.TimeLeft);
        ApplicationState.SetPaused(false);
        GameLoop.RunSeconds(5f);
        var pause = Shown<PausePopup>();
        Assert.NotNull(pause);
        Assert.Equal(before, Timer.TimeLeft);
        Assert.False(Level.IsLevelActive);

        pause.CloseButton();
        GameLoop.RunSeconds(10f);
        Assert.Null(Shown<PausePopup>());
        Assert.True(Level.IsLevelActive);
        Assert.InRange(before - Timer.TimeLeft, 9f, 10.1f);

        // With a popup already up the clock is held by it; the background opens nothing more.
        Timer.PauseTimer();
        UIController.ShowPage<PausePopup>();
        GameLoop.RunSeconds(1f);
        ApplicationState.SetPaused(true);
        ApplicationState.SetPaused(false);
        GameLoop.RunSeconds(1f);
        Assert.Equal(1, UIController.activePopups);
    }
}
