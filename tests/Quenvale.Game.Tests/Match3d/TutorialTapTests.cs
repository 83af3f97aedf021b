/*
 * Sends real pointer input at level 1 while its tutorial card is up, and checks that the closing
 * tap also picks an object only when that object glows. The constructor builds the interface and
 * shows the game page before a level is loaded, so the card has a parent to draw on. Tap turns an
 * object's world position into a screen point, proves that the point hits the object, and then
 * presses and releases there.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>Level 1's card over the room, tapped through the real input, canvas and touch surface.</summary>
public sealed class TutorialTapTests : Match3dFixture
{
    public TutorialTapTests()
    {
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        // The cards draw over the pages, as at start-up.
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        MainGameController.PlayingGameType = GameType.Match3d;
        UIController.ShowPage<GamePage>();
        GameLoop.RunFrames(3);
    }

    private void Tap(MatchableObjectBehavior obj)
    {
        var s = Cam.WorldToScreenPoint(obj.transform.position);
        var p = new Vector2(s.X, s.Y);
        // If another object covered this one, the tap would pick the wrong target; checking here
        // makes that fail as a setup problem and not as a tutorial one.
        Assert.Same(obj, UITouchHandler.Cast(Cam, p));
        Input.FeedPointerDown(p);
        GameLoop.RunFrames(2);
        Input.FeedPointerUp(p);
        GameLoop.RunFrames(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tap_that_closes_the_match_card_picks_a_glowing_object_and_only_a_glowing_one(bool glowing)
    {
        Load(LevelOf(1, "a=3", "b=3"), settleSeconds: 2f);
        Assert.True(TutorialSequencer.IsTutorialActive("MatchTutorial"));
        var focused = Level.matchableObjects.Where(o => o.isTutorialFocused).ToList();
        Assert.Equal(3, focused.Count);
        // An object that does not glow may lie behind others, so the search takes one that a cast
        // through its own screen position really hits.
        var target = glowing ? focused[0] : Level.matchableObjects.First(o => !o.isTutorialFocused && UITouchHandler.Cast(Cam, Screen(o)) == o);

        Tap(target);

        Assert.False(TutorialSequencer.IsPlaying);
        // The card closes in both cases. A glowing target moves from the room to the bar, and any
        // other stays in the room.
        Assert.Equal(glowing, Bar.objectsInSlots.Contains(target));
        Assert.Equal(!glowing, Level.matchableObjects.Contains(target));
    }

    private Vector2 Screen(MatchableObjectBehavior o)
    {
        var s = Cam.WorldToScreenPoint(o.transform.position);
        return new Vector2(s.X, s.Y);
    }
}
