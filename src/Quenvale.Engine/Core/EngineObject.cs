namespace Quenvale.Engine;

/// <summary>
/// Base of everything that lives in the scene. A destroyed object counts as absent:
/// <c>if (obj)</c> is false both for null and for a destroyed object.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once destruction has been carried out (end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the Destroy call until the object is gone.</summary>
    public bool IsDestroying { get; internal set; }

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Whether the object exists and is not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying) return;
        obj.IsDestroying = true;
        GameLoop.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        Scheduler.After(delaySeconds, () => Destroy(obj));
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait (for tests and tear-down).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        GameLoop.World.DestroyNow(obj);
    }
}
