using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// Steps a world on Jitter2's worker pool when its awake pile is large: the contact tests are most of such a step and
/// run side by side, while a few bodies step faster on one thread. The pool is one per process and takes one step at a
/// time, so the scene's world and the start-up warm-up share it through a gate; a step that finds the pool busy runs
/// on its own thread. The pool gets a few threads, not every core, and is paused between steps so it does not spin
/// while the frame draws.
/// </summary>
internal static class ParallelStepping
{
    /// <summary>Awake bodies from which a step runs on several threads.</summary>
    internal const int FromActiveBodies = 64;

    // Four threads took a 200-body pile's step from 1.6 to 0.9 ms; more gained nothing.
    private const int MaxThreads = 4;

    private static readonly object Gate = new();
    private static bool _sized;

    /// <summary>Steps the world by <paramref name="dt"/>; true when the step ran on the pool.</summary>
    internal static bool Step(Jitter2.World world, float dt)
    {
        if (world.RigidBodies.Active.Length < FromActiveBodies || Environment.ProcessorCount < 2 || !Monitor.TryEnter(Gate))
        {
            world.Step(dt, multiThread: false);
            return false;
        }
        try
        {
            if (!_sized)
            {
                var threads = Math.Clamp(Environment.ProcessorCount / 2, 2, MaxThreads);
                if (JitterPool.Instance.ThreadCount != threads) JitterPool.Instance.ChangeThreadCount(threads);
                _sized = true;
            }
            world.Step(dt, multiThread: true);
            JitterPool.Instance.PauseWorkers();
            return true;
        }
        finally
        {
            Monitor.Exit(Gate);
        }
    }
}
