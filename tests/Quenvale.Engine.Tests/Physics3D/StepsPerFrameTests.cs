using System.Numerics;
using Quenvale.Engine.Physics3D;
using static Quenvale.Engine.Tests.Physics.PhysicsTestKit;

namespace Quenvale.Engine.Tests.Physics;

using Physics = Quenvale.Engine.Physics3D.Physics;

/// <summary>
/// The automatic mode takes at most a few steps a frame, so a long frame's catch-up cannot make the next frame long;
/// the steps it takes are the same steps, so a pile comes to rest the same way whatever the frames were.
/// </summary>
public sealed class StepsPerFrameTests
{
    public StepsPerFrameTests() => GameLoop.Reset(new ManualClock());

    [Theory]
    // frame length, steps the loop owes in it, steps the world takes
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.04f, 2, 2)]
    [InlineData(0.1f, 5, 2)]
    [InlineData(0.3f, 15, 2)]
    public void A_frame_takes_the_steps_it_owes_up_to_the_cap(float frame, int owed, int taken)
    {
        var loopSteps = 0;
        Physics.simulationMode = SimulationMode.FixedUpdate;
        DynamicBox("box", new Vector3(0, 50, 0));
        GameLoop.RunFrames(1, 0.02f); // the loop's first step, so each frame below starts level with it
        GameLoop.FixedStep += () => loopSteps++;
        var before = PhysicsScene.Current.StepCount;

        GameLoop.RunFrames(1, frame + 1e-4f);

        Assert.Equal(owed, loopSteps);
        Assert.Equal(taken, PhysicsScene.Current.StepCount - before);
    }

    [Fact]
    public void The_cap_can_be_changed_is_at_least_one_and_returns_to_its_default_with_a_reset()
    {
        Physics.simulationMode = SimulationMode.FixedUpdate;
        DynamicBox("box", new Vector3(0, 50, 0));
        Physics.maxStepsPerFrame = 0;
        Assert.Equal(1, Physics.maxStepsPerFrame);
        var before = PhysicsScene.Current.StepCount;
        GameLoop.RunFrames(3, 0.3f);
        Assert.Equal(3, PhysicsScene.Current.StepCount - before);

        GameLoop.Reset(new ManualClock());
        Assert.Equal(Physics.DefaultMaxStepsPerFrame, Physics.maxStepsPerFrame);
    }

    [Fact]
    public void A_pile_dropped_through_long_frames_comes_to_rest_where_it_does_at_sixty_frames_a_second()
    {
        var smooth = SettledPile(frame: 1f / 50f, frames: 300);
        // Frames of 0.1 s owe five steps each and take two: 150 frames take the same 300 steps.
        var halting = SettledPile(frame: 0.1f, frames: 150);
        Assert.Equal(300, smooth.Steps);
        Assert.Equal(300, halting.Steps);
        Assert.True(smooth.Poses.Max(p => p.Item1.Y) < 1.5f, "the pile has come down");
        Assert.Equal(smooth.Poses, halting.Poses);
    }

    /// <summary>Twenty boxes dropped in a walled room, stepped by the frame loop; their poses and how many steps were taken.</summary>
    private static (int Steps, List<(Vector3, Quaternion)> Poses) SettledPile(float frame, int frames)
    {
        GameLoop.Reset(new ManualClock());
        Room(3, 12, walls: true);
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < 20; i++)
        {
            var box = DynamicBox("box" + i, new Vector3(i % 4 - 1.5f, 1.5f + i * 0.5f, i / 4 % 2 - 0.5f), new Vector3(0.8f, 0.5f, 0.6f));
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, i, 2)), i * 0.4f);
            boxes.Add(box);
        }
        Physics.simulationMode = SimulationMode.FixedUpdate;
        var before = PhysicsScene.Current.StepCount;
        GameLoop.RunFrames(frames, frame);
        return (PhysicsScene.Current.StepCount - before, boxes.Select(b => (b.transform.position, b.transform.rotation)).ToList());
    }
}
