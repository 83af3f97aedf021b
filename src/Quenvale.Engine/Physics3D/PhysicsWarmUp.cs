using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// Drops a small pile of boxes, balls and hulls in a throwaway world on a worker, so the solver's code is compiled
/// and promoted to the optimised tier before a level's first pile falls (its first seconds otherwise ran on
/// first-tier code at two to five times the cost), then a larger one on the worker pool. Touches no scene; once per
/// process.
/// </summary>
public static class PhysicsWarmUp
{
    private static Task? _run;

    public static Task Start() => _run ??= Task.Run(Run);

    private static void Run()
    {
        try
        {
            // Several rounds with a pause between: the runtime promotes hot code in the background after a quiet moment.
            for (var round = 0; round < 3; round++)
            {
                DropPile(40, steps: 90, parallel: false);
                Thread.Sleep(120);
            }
            // The parallel path too, which also starts the worker pool: the first large pile's first step had paid
            // for both, 10-25 ms in one frame.
            DropPile(ParallelStepping.FromActiveBodies + 16, steps: 30, parallel: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Physics warm-up stopped: " + e.Message);
        }
    }

    private static void DropPile(int count, int steps, bool parallel)
    {
        // Disposed at the end: a world's buffers are unmanaged memory that nothing else would give back.
        using var world = new Jitter2.World { Gravity = new JVector(0, -9.81f, 0), AllowDeactivation = true };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var random = new Random(7);
        JVector[] cube =
        {
            new(-0.3f, -0.3f, -0.3f), new(0.3f, -0.3f, -0.3f), new(-0.3f, 0.3f, -0.3f), new(0.3f, 0.3f, -0.3f),
            new(-0.3f, -0.3f, 0.3f), new(0.3f, -0.3f, 0.3f), new(-0.3f, 0.3f, 0.3f), new(0.2f, 0.4f, 0.3f),
        };
        for (var i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(0.5f),
                1 => new SphereShape(0.3f),
                _ => new PointCloudShape(cube),
            };
            body.AddShape(shape);
            body.Position = new JVector((float)random.NextDouble() * 2f - 1f, 0.5f + i * 0.35f, (float)random.NextDouble() * 2f - 1f);
        }
        for (var s = 0; s < steps; s++)
        {
            if (parallel) ParallelStepping.Step(world, 1f / 60f);
            else world.Step(1f / 60f, multiThread: false);
        }
    }
}
