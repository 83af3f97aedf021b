using Quenvale.Engine;

namespace Quenvale.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    public LifecycleTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Calls_come_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        GameLoop.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go); // still present until the frame ends
        GameLoop.RunFrames(1);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.False(go);
        Assert.False(r);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_coroutines()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        var ran = false;
        Scheduler.After(1f, () => ran = true, r);

        parent.SetActive(false);
        Assert.Contains("OnDisable", r.Calls);
        GameLoop.RunSeconds(2f);
        Assert.False(ran);
        Assert.DoesNotContain("Update", r.Calls);

        parent.SetActive(true);
        Assert.Equal("OnEnable", r.Calls[^1]);
    }

    [Fact]
    public void A_failing_update_is_logged_and_other_behaviours_still_run()
    {
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        try
        {
            new GameObject("bad").AddComponent<Thrower>();
            var good = new GameObject("good").AddComponent<Recorder>();
            GameLoop.RunFrames(1);
            Assert.Contains("Update", good.Calls);
            Assert.Contains(sink.Errors, e => e.Contains("Thrower.Update"));
        }
        finally { Log.Sink = new ConsoleLogSink(); }
    }

    [Fact]
    public void Reset_destroys_the_old_scene_so_its_behaviours_clear_what_they_registered()
    {
        var go = new GameObject("old");
        var r = go.AddComponent<Recorder>();
        GameLoop.RunFrames(1);

        GameLoop.Reset(new ManualClock());

        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls.TakeLast(2));
        Assert.False(go);
        Assert.Empty(GameLoop.World.Roots);
    }

    [Fact]
    public void A_reset_on_another_thread_than_the_old_scenes_still_destroys_it_and_takes_the_loop_over()
    {
        var go = new GameObject("old");
        var r = go.AddComponent<Recorder>();
        GameLoop.RunFrames(1);

        // A test runner may start the next test on another thread than the last one ran on.
        var other = new Thread(() => GameLoop.Reset(new ManualClock()));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls.TakeLast(2));
        Assert.False(go);
        Assert.Same(other, GameLoop.MainThread);
        GameLoop.Reset(new ManualClock());
    }

    [Fact]
    public void After_a_long_frame_fixed_steps_catch_up_unless_the_catch_up_is_skipped_once()
    {
        var steps = 0;
        GameLoop.FixedStep += () => steps++;

        GameLoop.RunFrames(1, dt: 0.3f);
        Assert.Equal(15, steps);

        // Asked between frames (the frame that asked is over): only the next frame is held to one step.
        steps = 0;
        GameLoop.SkipFixedCatchUp();
        GameLoop.RunFrames(1, dt: 0.3f);
        Assert.Equal(1, steps);

        // Asked before a frame's fixed steps (a build posted to the main thread): that frame and the next.
        steps = 0;
        GameLoop.Post(GameLoop.SkipFixedCatchUp);
        GameLoop.RunFrames(2, dt: 0.3f);
        Assert.Equal(2, steps);

        // Then long frames catch up again.
        steps = 0;
        GameLoop.RunFrames(1, dt: 0.3f);
        Assert.Equal(15, steps);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
