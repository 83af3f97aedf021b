using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell;
using M3Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>A level started from the home screen, where the game page is made only after Play is pressed.</summary>
public sealed class HomePlayTests : Match3dFixture
{
    [Fact]
    public void Play_from_home_shows_the_players_level_and_its_running_clock_on_the_page()
    {
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        Assert.Null(GamePage.instance);
        Player.level = 3;
        var asked = new List<int>();
        MainGameController.LoadMatch3dLevel = (level, done) =>
        {
            asked.Add(level);
            Level.LoadLevel(LevelOf(level, "a=3", "b=3", time: 90), done);
        };
        MainGameController.PlayingGameType = GameType.Match3d;

        MainGameController.Play(null);
        GameLoop.RunSeconds(3f);

        Assert.Equal(new[] { 3 }, asked);
        var page = GamePage.instance;
        Assert.NotNull(page);
        Assert.Equal("Level 3", page.levelNumber!.text);
        Assert.True(Level.IsLevelReady);
        // One countdown, the one the level set and started, drawn on the page's clock and slider.
        Assert.Same(page.timer, M3Timer.sInstance);
        Assert.True(Timer.IsTimerActive());
        Assert.Equal(90f, page.timer!.timeSlider!.maxValue);
        Assert.InRange(page.timer.timeSlider.value, 80f, 89.9f);
        Assert.Equal(Timer.ClockText, page.timer.timeText!.text);
        Assert.Matches("^01:2[0-9]$", page.timer.timeText.text);
    }
}
