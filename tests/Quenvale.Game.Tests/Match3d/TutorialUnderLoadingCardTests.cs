using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>
/// A level that opens with a tutorial, played from home: the tutorial's overlay is made while the loading card still
/// covers the level, so the frame the level shows in only puts the card's text on it.
/// </summary>
public sealed class TutorialUnderLoadingCardTests : Match3dFixture
{
    [Fact]
    public void The_overlay_is_made_under_the_loading_card_and_the_tutorial_shows_on_it_when_the_level_does()
    {
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        Player.level = 900; // the hint's introduction level: its tutorial starts as the level shows
        MainGameController.LoadMatch3dLevel = (level, done) => Level.LoadLevel(LevelOf(level, "a=3", "b=3 c=3"), done);
        MainGameController.PlayingGameType = GameType.Match3d;

        MainGameController.Play(null);
        RectTransform? overlay = null;
        var coveredWhenMade = false;
        for (var frame = 0; frame < 600 && !Level.IsLevelReady; frame++)
        {
            GameLoop.RunFrames(1);
            if (overlay is null && Overlay() is { } made)
            {
                overlay = made;
                coveredWhenMade = UIController.GetPage<LoadingPopup>() is { } card && card.gameObject.activeInHierarchy && !made.gameObject.activeSelf;
            }
        }

        Assert.True(Level.IsLevelReady);
        Assert.NotNull(overlay);
        Assert.True(coveredWhenMade, "the overlay was made, hidden, while the loading card covered the level");
        Assert.True(TutorialSequencer.IsTutorialActive("HintTutorial"));
        GameLoop.RunFrames(1);
        Assert.Same(overlay, Overlay());
        Assert.True(overlay!.gameObject.activeSelf);
    }

    private static RectTransform? Overlay() =>
        TutorialSequencer.UiParent is { } parent
            ? Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i)).OfType<RectTransform>().FirstOrDefault(c => c.name == "Tutorial Overlay")
            : null;
}
