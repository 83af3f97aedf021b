/*
 * Follows one TrailRenderer through its life on a manual clock: first point, skipped small step,
 * growth, ageing and clearing. The steps share one trail and build on each other, so their order
 * and frame lengths matter.
 */
using System.Numerics;
using Quenvale.Engine.Particles;

namespace Quenvale.Engine.Tests.Particles;

public sealed class TrailRendererTests
{
    public TrailRendererTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Points_follow_the_moving_object_skip_small_steps_and_fade_out_after_their_time()
    {
        var go = new GameObject("Mover");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        trail.startWidth = 1f;
        trail.endWidth = 0f;

        GameLoop.RunFrames(1, 0.1f);
        Assert.Single(trail.Points);
        go.transform.position = new Vector3(0.05f, 0f, 0f);   // too close to the last point
        GameLoop.RunFrames(1, 0.1f);
        Assert.Single(trail.Points);
        for (var i = 1; i <= 3; i++)
        {
            // Each move of 1 unit exceeds the 0.1 minimum and adds a point. The first point is now
            // about 0.4 s old, still inside the 0.5 s limit, so four remain.
            go.transform.position = new Vector3(i, 0f, 0f);
            GameLoop.RunFrames(1, 0.1f);
        }
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, trail.Points.Select(p => p.Position.X));
        Assert.Equal(1f, trail.WidthAt(trail.AgeFraction(trail.Points[^1])), 3);
        Assert.True(trail.AgeFraction(trail.Points[0]) > trail.AgeFraction(trail.Points[1]));

        // Standing still: the old points go one by one; without emitting, no new one comes.
        trail.emitting = false;
        // Ten frames make 1 s, twice the trail's 0.5 s.
        GameLoop.RunFrames(10, 0.1f);
        Assert.Empty(trail.Points);

        trail.emitting = true;
        GameLoop.RunFrames(1, 0.1f);
        trail.Clear();
        Assert.Empty(trail.Points);
    }
}
