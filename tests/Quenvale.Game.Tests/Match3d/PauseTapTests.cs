using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>The first tap on Pause of a level started with the Extra Time booster, through the real input, page and popups.</summary>
public sealed class PauseTapTests : Match3dFixture
{
    public PauseTapTests()
    {
        Match3dFlow.Reset();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.ShowGame();
        GameLoop.RunFrames(3);
    }

    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        return (c[0] + c[2]) / 2f * (rt.gameObject.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f);
    }

    private static PausePopup? ShownPause() => UIController.GetPage<PausePopup>() is { IsPageDisplayed: true } p ? p : null;

    [Theory]
    [InlineData(5)]   // no tutorial: the clock must stay held behind the popup
    [InlineData(901)] // the Undo tutorial, which sends an object to the tray, must wait for Continue
    public void Pause_tapped_during_the_start_booster_opens_the_popup_and_takes_nothing(int level)
    {
        Player.SetBoosterSelected(InventoryItemType.ExtraTime, true);
        Player.SetInventoryItemCount(InventoryItemType.ExtraTime, 1);
        Player.SetInventoryItemCount(InventoryItemType.Revert, 3);
        Level.LoadLevel(LevelOf(level, "a=3", "b=3 c=3", time: 60), () => { });
        var at = ScreenCentre((RectTransform)GamePage.instance!.pauseButton!.transform);
        // The first moment the button takes a tap, while the booster's start is still running.
        for (var i = 0; i < 600 && EventSystem.Raycast(at).gameObject?.name != "Pause"; i++) GameLoop.RunFrames(1);
        Assert.Equal("Pause", EventSystem.Raycast(at).gameObject?.name);
        Assert.False(Level.IsLevelReady);

        Input.FeedPointerDown(at);
        GameLoop.RunFrames(2);
        Input.FeedPointerUp(at);
        GameLoop.RunSeconds(5f);

        var pause = ShownPause();
        Assert.NotNull(pause);
        Assert.Empty(Bar.objectsInSlots);
        Assert.False(TutorialSequencer.IsPlaying);
        Assert.True(Timer.IsTimerPaused());
        Assert.False(UITouchHandler.isTouchEnabled);
        var held = Timer.TimeLeft;

        pause.CloseButton();
        GameLoop.RunSeconds(3f);
        Assert.Null(ShownPause());
        Assert.True(Level.IsLevelReady);
        Assert.Equal(level == 901, TutorialSequencer.IsPlaying);
        if (level == 5)
        {
            Assert.True(Timer.TimeLeft < held);
            Assert.True(UITouchHandler.isTouchEnabled);
        }
    }
}
