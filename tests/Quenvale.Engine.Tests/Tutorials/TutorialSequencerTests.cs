/*
 * Drives the static tutorial sequencer through whole tutorials and checks which stage is active
 * and which events come out. Stages are passed either by invoking an event on a plain source
 * object or by feeding a pointer press through the game loop. Register wires the enter, exit and
 * end events into one shared log, so the tests can check their order as well as their number. Each
 * test registers its tutorial under the name T before starting it.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;

namespace Quenvale.Engine.Tests.Tutorials;

public sealed class TutorialSequencerTests
{
    /// <summary>
    /// The trigger looks up its event by member name on an object like this one, which is why the
    /// tests pass nameof(Source.onTap).
    /// </summary>
    private sealed class Source
    {
        public readonly TutorialEvent onTap = new();
    }

    private readonly List<string> _log = new();

    public TutorialSequencerTests() => GameLoop.Reset(new ManualClock());

    /// <summary>
    /// Handlers are attached before the tutorial can start, so the entry into the first stage is
    /// logged too.
    /// </summary>
    private Tutorial Register(params TutorialStage[] stages)
    {
        var t = new Tutorial("T", stages);
        t.onTutorialEnd += _ => _log.Add("end");
        foreach (var s in stages)
        {
            s.onStageEnter += st => _log.Add("enter " + st.name);
            s.onStageExit += st => _log.Add("exit " + st.name);
        }
        TutorialSequencer.Register(t);
        return t;
    }

    /// <summary>
    /// Press and release get a frame each, so code that polls input once per frame sees both.
    /// </summary>
    private static void TapScreen()
    {
        Input.FeedPointerDown(new Vector2(5, 5));
        GameLoop.RunFrames(1);
        Input.FeedPointerUp(new Vector2(5, 5));
        GameLoop.RunFrames(1);
    }

    [Fact]
    public void Stages_advance_on_their_object_event_and_a_tap_and_the_end_event_comes_once()
    {
        var source = new Source();
        var focus = TutorialStage.Focus("FocusItem", "tap it");
        focus.trigger.SetEventTrigger(source, nameof(Source.onTap));
        Register(focus, TutorialStage.Text("Done", "well done"));

        TutorialSequencer.StartTutorial("T");
        Assert.True(TutorialSequencer.IsPlaying);
        TapScreen();
        Assert.Equal("FocusItem", TutorialSequencer.ActiveTutorial!.currentStage!.name); // taps don't pass event stages
        source.onTap.Invoke();
        // No frame runs after the invoke: an object event moves the tutorial on at once, while a
        // tap needs the game loop.
        Assert.Equal("Done", TutorialSequencer.ActiveTutorial!.currentStage!.name);
        Assert.True(TutorialSequencer.BlocksInput);
        TapScreen();
        Assert.False(TutorialSequencer.IsPlaying);
        Assert.Equal(new[] { "enter FocusItem", "exit FocusItem", "enter Done", "exit Done", "end" }, _log);
        source.onTap.Invoke(); // an old trigger no longer acts
        Assert.Equal(5, _log.Count);
    }

    /// <summary>Starts the tutorial from the tap that a game object reads, as a tile tap starting the next stage does.</summary>
    private sealed class StartOnTap : Behaviour
    {
        protected internal override void Update()
        {
            // Starting from Update means the press is still reported as down in the very frame the
            // stage begins, which is the case under test. The IsPlaying check prevents a second
            // start while the tutorial runs.
            if (Input.GetMouseButtonDown(0) && !TutorialSequencer.IsPlaying) TutorialSequencer.StartTutorial("T");
        }
    }

    [Fact]
    public void A_tap_in_the_frame_a_stage_starts_does_not_pass_it_and_stop_gives_no_end()
    {
        Register(TutorialStage.Text("A", "a"));
        new GameObject("Starter").AddComponent<StartOnTap>();
        GameLoop.RunFrames(1);
        Input.FeedPointerDown(new Vector2(1, 1));
        GameLoop.RunFrames(1);
        // Had the new stage read the same press, its only stage would be over and nothing would be
        // playing. Stopping afterwards logs the exit but not the end.
        Assert.True(TutorialSequencer.IsPlaying);
        TutorialSequencer.StopTutorial();
        Assert.False(TutorialSequencer.IsPlaying);
        Assert.DoesNotContain("end", _log);
        Assert.Contains("exit A", _log);
    }

    [Fact]
    public void An_activation_delay_holds_the_trigger_and_a_missing_event_name_is_reported()
    {
        var source = new Source();
        var stage = new TutorialStage("S");
        Assert.False(stage.trigger.SetEventTrigger(source, "nothing"));
        Assert.True(stage.trigger.SetEventTrigger(source, nameof(Source.onTap), delay: 1f));
        Register(stage);
        TutorialSequencer.StartTutorial("T");
        // Invoked at once, inside the 1 s delay, the event is ignored; invoked again after 1.1 s
        // it ends the only stage.
        source.onTap.Invoke();
        Assert.True(TutorialSequencer.IsPlaying);
        GameLoop.RunSeconds(1.1f);
        source.onTap.Invoke();
        Assert.False(TutorialSequencer.IsPlaying);
    }

    [Fact]
    public void Retargeting_a_trigger_drops_the_old_source_and_unknown_tutorials_start_nothing()
    {
        var a = new Source();
        var b = new Source();
        var stage = new TutorialStage("S");
        stage.trigger.SetEventTrigger(a, nameof(Source.onTap));
        // The second call replaces the first binding instead of adding to it, so only b can pass
        // the stage.
        stage.trigger.SetEventTrigger(b, nameof(Source.onTap));
        Register(stage);
        TutorialSequencer.StartTutorial("T");
        a.onTap.Invoke();
        Assert.True(TutorialSequencer.IsPlaying);
        b.onTap.Invoke();
        Assert.False(TutorialSequencer.IsPlaying);
        Assert.Null(TutorialSequencer.StartTutorial("Nope"));
    }
}
