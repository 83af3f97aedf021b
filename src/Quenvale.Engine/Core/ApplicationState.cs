using System.Reflection;

namespace Quenvale.Engine;

/// <summary>
/// The application's pause, the way a phone engine reports it: going to the background calls
/// <c>OnApplicationPause(true)</c> on every active, enabled behaviour that has a public one, coming back
/// <c>OnApplicationPause(false)</c>. The host reports the changes; tests call <see cref="SetPaused"/> themselves.
/// </summary>
public static class ApplicationState
{
    private static readonly Dictionary<Type, MethodInfo?> Handlers = new();

    static ApplicationState()
    {
        GameLoop.Resetting += () => IsPaused = false;
    }

    /// <summary>The application is in the background.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Records the state and, when it changed, tells the scene; returns whether it changed.</summary>
    public static bool SetPaused(bool paused)
    {
        if (paused == IsPaused) return false;
        IsPaused = paused;
        Notify(paused);
        return true;
    }

    /// <summary>Calls <c>OnApplicationPause(paused)</c> on every active, enabled behaviour that has it; returns how many.</summary>
    public static int Notify(bool paused)
    {
        var called = 0;
        foreach (var behaviour in GameLoop.World.FindObjectsOfType<Behaviour>())
        {
            if (!behaviour.isActiveAndEnabled) continue;
            var handler = HandlerOf(behaviour.GetType());
            if (handler is null) continue;
            try
            {
                handler.Invoke(behaviour, [paused]);
                called++;
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"{behaviour.GetType().Name}.OnApplicationPause failed");
            }
        }
        return called;
    }

    private static MethodInfo? HandlerOf(Type type)
    {
        lock (Handlers)
        {
            if (!Handlers.TryGetValue(type, out var method))
            {
                method = type.GetMethod("OnApplicationPause", BindingFlags.Public | BindingFlags.Instance, [typeof(bool)]);
                if (method is not null && method.ReturnType != typeof(void)) method = null;
                Handlers[type] = method;
            }
            return method;
        }
    }
}
