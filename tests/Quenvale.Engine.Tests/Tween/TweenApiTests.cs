/*
 * Exercises the public tween calls on transforms, UI rectangles, fake graphics and plain values,
 * under a manual clock. Each test starts tweens or a sequence, steps the game loop by a known time
 * and checks the values and callbacks at that point. Most steps go through Seconds, which turns a
 * time into whole 10 ms frames. The constructor resets the loop and installs a memory log, which
 * some tests read to confirm that nothing failed or that a warning was given.
 */
using System.Numerics;
using Quenvale.Engine.Tween;

namespace Quenvale.Engine.Tests.Tween;

public sealed class TweenApiTests
{
    private readonly MemoryLogSink _log = new();

    public TweenApiTests()
    {
        GameLoop.Reset(new ManualClock());
        Log.Sink = _log;
    }

    /// <summary>Whole frames of 10 ms, so times in the checks are exact frame counts.</summary>
    private static void Seconds(float s) => GameLoop.RunFrames((int)MathF.Round(s / 0.01f), 0.01f);

    [Fact]
    public void Shortcut_reaches_its_end_value_with_easing_and_calls_back_once()
    {
        var rect = GameObject.CreateUI("panel").rectTransform!;
        var done = 0;
        rect.ScaleTo(2f, 0.5f).SetEase(TMEase.Type.QuadIn).OnComplete(() => done++);
        Seconds(0.25f);
        Assert.InRange(rect.localScale.X, 1.2f, 1.3f); // 1 + 0.25 at the half
        // The total of 0.55 s runs past the end, so the scale must be exactly 2, with no overshoot
        // left from the last frame.
        Seconds(0.3f);
        Assert.Equal(new Vector3(2f), rect.localScale);
        Assert.Equal(1, done);
        Assert.False(Tweens.IsTweening(rect));
    }

    [Fact]
    public void Sequence_places_append_join_insert_interval_and_callbacks_in_time()
    {
        var rect = GameObject.CreateUI("card").rectTransform!;
        var g = new FakeGraphic();
        var events = new List<string>();
        // Timeline: the first move fills 0 to 0.5, with the joined fade beside it from 0 to 0.25.
        // The second move fills 0.5 to 1 and the interval 1 to 1.25, where the appended callback
        // sits. The inserted callback is placed at 0.1 and does not lengthen anything.
        Tweens.Sequence()
            .Append(rect.AnchorMoveTo(new Vector2(100, 0), 0.5f))
            .Join(g.FadeTo(0f, 0.25f))
            .Append(rect.AnchorMoveTo(new Vector2(100, 100), 0.5f)) // starts from where the first move ended
            .AppendInterval(0.25f)
            .AppendCallback(() => events.Add("callback@" + Time.time.ToString("0.00")))
            .InsertCallback(0.1f, () => events.Add("inserted"))
            .OnComplete(() => events.Add("done"));

        Seconds(0.255f);
        Assert.Equal(0f, g.alpha, 3);
        Assert.Equal(new[] { "inserted" }, events);
        Seconds(0.5f);
        Assert.Equal(100f, rect.anchoredPosition.X, 3);
        // About 0.25 s into the second move, Y is near 50 while X holds at 100, so the move took
        // its start value when it began and not when it was built.
        Assert.InRange(rect.anchoredPosition.Y, 45f, 55f);
        Seconds(0.5f);
        Assert.Equal(new Vector2(100, 100), rect.anchoredPosition);
        Assert.Equal(new[] { "inserted", "callback@1.25", "done" }, events);
    }

    [Fact]
    public void Tweens_in_a_sequence_are_played_by_it_not_by_the_runner()
    {
        var value = 0f;
        var move = Tweens.To(() => value, v => value = v, 1f, 0.2f);
        var seq = Tweens.Sequence().AppendInterval(0.5f).Append(move);
        Seconds(0.3f);
        // If the runner still drove the tween, its 0.2 s would be over by now and the value would
        // be 1.
        Assert.Equal(0f, value);
        Assert.Same(seq, move.Sequence);
        // The sequence is 0.5 + 0.2 = 0.7 s long, so 0.75 s in all is enough to finish it.
        Seconds(0.45f);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// Every second yoyo round runs backwards, so an even count ends at the start value and an odd
    /// one at the end value. Restart rounds all run forwards.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Restart, 10f)]
    public void Finite_loops_end_where_their_last_round_ends(int loops, LoopType type, float expected)
    {
        var value = 0f;
        var done = 0;
        Tweens.To(() => value, v => value = v, 10f, 0.2f).SetLoops(loops, type).OnComplete(() => done++);
        // Stops 0.05 s short of the last round's end, then goes 0.05 s past it, so a callback
        // fired per round or too early would be caught.
        Seconds(0.2f * loops - 0.05f);
        Assert.Equal(0, done);
        Seconds(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Yoyo_comes_back_and_restart_jumps_back()
    {
        var yoyo = 0f;
        var restart = 0f;
        Tweens.To(() => yoyo, v => yoyo = v, 10f, 1f).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => restart, v => restart = v, 10f, 1f).SetLoops(2);
        GameLoop.RunSeconds(1.25f, 0.05f);
        // Both are a quarter into round two: the yoyo has come back to 10 - 2.5 = 7.5, the other
        // has started over and reached 2.5. SetLoops without a type therefore restarts.
        Assert.Equal(7.5f, yoyo, 2);
        Assert.Equal(2.5f, restart, 2);
    }

    [Fact]
    public void Endless_loop_runs_until_killed_by_target()
    {
        var go = new GameObject("spinner");
        var other = new GameObject("other");
        var done = 0;
        // A loop count of -1 never completes by itself, so the completion callback must not run,
        // not even on the kill.
        go.transform.LocalMoveTo(Vector3.One, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        // Lasts 60 s so that it is still running at the end, which shows the kill touched one
        // target only.
        other.transform.ScaleTo(3f, 60f);
        Seconds(5f);
        Assert.Empty(_log.Errors);
        Assert.True(Tweens.IsTweening(go.transform));
        Assert.Equal(1, Tweens.Kill(go)); // a game object also matches its components' tweens
        Seconds(0.1f);
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.Equal(0, done);
        Assert.True(Tweens.IsTweening(other.transform));
    }

    [Fact]
    public void Kill_with_complete_and_complete_by_target_apply_the_end_at_once()
    {
        var a = new GameObject("a").transform;
        var b = GameObject.CreateUI("b").rectTransform!;
        var done = new List<string>();
        a.LocalMoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => done.Add("a"));
        b.RotateZTo(90f, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(() => done.Add("b"));
        var c = Tweens.Value(0f, 1f, 1f, _ => { }).OnComplete(() => done.Add("c"));
        Seconds(0.1f);

        // Completing on a kill applies the end value and runs the callback in the call itself,
        // without a frame.
        Tweens.Kill(a, complete: true);
        Assert.Equal(5f, a.localPosition.X);
        Assert.Equal(1, Tweens.Complete(b));
        // Three yoyo rounds finish at the far value, so completing early must land on 90, not back
        // at 0.
        Assert.Equal(90f, b.localAngle, 3);
        // Killed without completing, so "c" must not turn up in the list.
        c.Kill(complete: false);
        Seconds(1.5f);
        Assert.Equal(new[] { "a", "b" }, done);
    }

    [Fact]
    public void Destroyed_target_ends_quietly()
    {
        var go = GameObject.CreateUI("popup");
        var image = go.AddComponent<FakeImage>();
        var calls = 0;
        go.rectTransform!.AnchorMoveTo(new Vector2(0, 300), 0.5f).OnComplete(() => calls++);
        image.FadeTo(0f, 0.5f).OnComplete(() => calls++);
        // This sequence holds no tween with a target, only an interval and a callback, so the link
        // is what ties its life to the object.
        var seq = Tweens.Sequence().SetLink(go).AppendInterval(0.5f).AppendCallback(() => calls++);
        Seconds(0.1f);
        EngineObject.Destroy(go);
        Seconds(1f);
        Assert.Equal(0, calls);
        Assert.False(seq.IsActive);
        // An empty list shows that the tweens were dropped and not just left idle with a dead
        // target.
        Assert.Equal(0, TMTween.UpdateTweensCount);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(false, 2f)] // scaled: at half speed one second of game time takes two real seconds
    [InlineData(true, 1f)]
    public void Delays_run_on_scaled_or_real_time(bool realtime, float expectedRealTime)
    {
        Time.timeScale = 0.5f;
        float? firedAtReal = null;
        Tweens.DelayedCall(1f, () => firedAtReal = Time.unscaledTime, realtime);
        var g = new FakeGraphic();
        g.FadeTo(0f, 0.02f).SetDelay(1f).SetUnscaled(realtime);
        // At half speed 1.05 real seconds are 0.525 scaled ones, so only the real-time pair is
        // due; its fade ends at 1 + 0.02 s.
        Seconds(1.05f);
        Assert.Equal(realtime, firedAtReal.HasValue);
        Assert.Equal(realtime, g.alpha == 0f);
        // Now 2.25 real seconds have passed, or 1.125 scaled, so the scaled pair has finished as
        // well.
        Seconds(1.2f);
        Assert.NotNull(firedAtReal);
        Assert.InRange(firedAtReal!.Value, expectedRealTime - 0.02f, expectedRealTime + 0.02f);
        Assert.Equal(0f, g.alpha);
    }

    [Fact]
    public void Real_time_tweens_go_on_while_the_game_is_paused()
    {
        Time.timeScale = 0f;
        var scaled = new FakeGraphic();
        var real = new FakeGraphic();
        scaled.ColorTo(Color.red, 0.2f);
        real.ColorTo(Color.red, 0.2f).SetUnscaled();
        Seconds(0.3f);
        Assert.Equal(Color.white, scaled.color);
        Assert.Equal(Color.red, real.color);
    }

    [Fact]
    public void Zero_duration_tween_and_empty_sequence_end_on_the_first_step()
    {
        var value = 0f;
        var done = 0;
        Tweens.To(() => value, v => value = v, 3f, 0f).OnComplete(() => done++);
        Tweens.Sequence().AppendCallback(() => done++).OnComplete(() => done++);
        GameLoop.RunFrames(1);
        Assert.Equal(3f, value);
        // One from the zero-length tween, and two from the sequence: its callback and its own
        // completion.
        Assert.Equal(3, done);
    }

    [Fact]
    public void Shake_and_punch_stay_in_bounds_and_return_home()
    {
        var t = new GameObject("tile").transform;
        t.localPosition = new Vector3(1, 2, 3);
        var rect = GameObject.CreateUI("button").rectTransform!;
        rect.anchoredPosition = new Vector2(50, 50);
        t.ShakePosition(0.5f, new Vector3(0.2f), vibrato: 8);
        rect.PunchScale(new Vector3(0.3f), 0.5f);
        rect.ShakePosition(0.5f, 10f);
        var moved = false;
        // 45 frames of 10 ms stop short of the 0.5 s duration, so every sample is taken while the
        // effects are running.
        for (var i = 0; i < 45; i++)
        {
            GameLoop.RunFrames(1, 0.01f);
            var d = t.localPosition - new Vector3(1, 2, 3);
            Assert.InRange(MathF.Abs(d.X), 0f, 0.2001f);
            Assert.InRange(rect.localScale.X, 1f - 0.3f, 1.3001f);
            // Each axis may move by up to 10, so the furthest distance is 10·√2, about 14.14.
            Assert.InRange(Vector2.Distance(rect.anchoredPosition, new Vector2(50, 50)), 0f, 14.2f);
            // Without this, a shake that did nothing would pass all the bounds.
            moved |= d != Vector3.Zero;
        }
        Assert.True(moved);
        Seconds(0.1f);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(Vector3.One, rect.localScale);
        Assert.Equal(new Vector2(50, 50), rect.anchoredPosition);
    }

    [Fact]
    public void Restarting_sequence_replays_its_tweens_and_callbacks_each_round()
    {
        var value = 0f;
        var ticks = 0;
        var rounds = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.2f))
            .AppendCallback(() => ticks++)
            .SetLoops(3)
            .OnComplete(() => rounds++);
        // A round lasts 0.2 s, so 0.3 s is halfway through round two with one callback behind it.
        // At 0.7 s all three rounds are over, and the completion has come once for the whole
        // sequence.
        Seconds(0.3f);
        Assert.InRange(value, 0.45f, 0.55f); // back at the start of round two, halfway
        Assert.Equal(1, ticks);
        Seconds(0.4f);
        Assert.Equal(3, ticks);
        Assert.Equal(1, rounds);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Sequence_refuses_changes_once_playing()
    {
        var seq = Tweens.Sequence().AppendInterval(1f);
        // One frame is enough to set the sequence playing. The later append is then refused with a
        // warning, not an exception, and the length stays 1.
        GameLoop.RunFrames(1);
        seq.AppendInterval(5f);
        Assert.Equal(1f, seq.TimelineDuration);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Tween]"));
    }
}
