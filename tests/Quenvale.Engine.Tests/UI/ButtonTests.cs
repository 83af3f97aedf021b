/*
 * Drives a button through simulated pointer input and checks which of its press, release and click
 * events fire. Each test builds a canvas with a button at known coordinates, feeds input directly
 * or through Tap, and then reads a listener's log, a counter or the event system's selection.
 * Input fed directly is followed by GameLoop.RunFrames before the results are read.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// xUnit creates a new instance for each fact and each InlineData row, so the scene is reset
    /// before every case.
    /// </summary>
    public ButtonTests() => FreshScene();

    [Fact]
    public void A_tap_fed_through_input_clicks_the_button_under_it_once()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "play", 100, 100, 200, 100);
        var log = new List<string>();
        button.onPress.AddListener(() => log.Add("press"));
        button.onRelease.AddListener(() => log.Add("release"));
        button.onClick.AddListener(() => log.Add("click"));

        Input.FeedPointerDown(new Vector2(150, 150));
        GameLoop.RunFrames(1);
        Assert.Equal(new[] { "press" }, log);
        Assert.True(button.isPointerDown);
        Assert.NotEqual(Color.white, button.targetGraphic!.tint); // pressed tint

        Input.FeedPointerUp(new Vector2(150, 150));
        GameLoop.RunFrames(1);
        Assert.Equal(new[] { "press", "release", "click" }, log);
        Assert.Equal(Color.white, button.targetGraphic!.tint);

        // Press and release fed within one frame still make one click.
        log.Clear();
        Input.FeedPointerDown(new Vector2(150, 150));
        Input.FeedPointerUp(new Vector2(150, 150));
        // Two frames more than the tap needs, so a click repeated in a later frame would show up
        // in the log.
        GameLoop.RunFrames(3);
        Assert.Equal(new[] { "press", "release", "click" }, log);
    }

    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("covered")]
    [InlineData("listener removed")]
    public void No_click_when(string situation)
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "b", 100, 100, 200, 100);
        var clicks = 0;
        // Kept in a variable because RemoveListener needs the same delegate; a second identical
        // lambda would be a different object and would not match.
        Action onClick = () => clicks++;
        button.onClick.AddListener(onClick);
        var at = new Vector2(150, 150);
        switch (situation)
        {
            case "released elsewhere":
                Input.FeedPointerDown(at);
                GameLoop.RunFrames(1);
                // The button spans x 100 to 300 and y 100 to 200, so the press starts on it but
                // the release lands outside.
                Input.FeedPointerMove(new Vector2(600, 600));
                GameLoop.RunFrames(1);
                Input.FeedPointerUp(new Vector2(600, 600));
                GameLoop.RunFrames(1);
                break;
            case "not interactable":
                button.interactable = false;
                Tap(at);
                break;
            case "group not interactable":
                // The group sits on the canvas, an ancestor of the button, whose own interactable
                // flag is left alone.
                canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
                Tap(at);
                break;
            case "covered":
                // Being a later sibling, the shield lies above the button, and it takes the tap
                // although its colour is fully transparent.
                MakeImage(canvas.transform, "shield", 0, 0, 1080, 1920).color = Color.clear;
                Tap(at);
                break;
            case "listener removed":
                button.onClick.RemoveListener(onClick);
                Tap(at);
                break;
        }
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var sink = new MemoryLogSink();
        var old = Log.Sink;
        // The sink is static and outlives this test, so the finally block puts the old one back
        // even when an assertion fails.
        Log.Sink = sink;
        try
        {
            var canvas = MakeCanvas();
            var button = MakeButton(canvas.transform, "b", 0, 0, 100, 100);
            var ran = false;
            // Added ahead of the listener that sets ran, so the exception comes first and must not
            // stop the second call.
            button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.onClick.AddListener(() => ran = true);
            Tap(new Vector2(50, 50));
            Assert.True(ran);
            Assert.Contains(sink.Lines, l => l.Message.Contains("boom"));
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void Tapping_elsewhere_deselects_and_enter_exit_follow_the_touch()
    {
        var canvas = MakeCanvas();
        var a = MakeButton(canvas.transform, "a", 0, 0, 100, 100);
        MakeImage(canvas.transform, "plain", 500, 500, 100, 100);
        Tap(new Vector2(50, 50));
        Assert.Same(a.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.False(a.isPointerInside); // the touch lifted
        // Hits the plain image, which has no button, and that is enough to clear the selection.
        Tap(new Vector2(550, 550));
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.False(a.hasSelection);
    }
}
