using System.Reflection;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// Tells the scene when the game goes to the background and comes back, the way a phone engine does: every
/// active behaviour with a public <c>OnApplicationPause(bool)</c> gets true on the way out and false on return.
/// On the desktop "background" is a minimised window or one that lost the focus it had.
/// </summary>
public sealed class ApplicationPause
{
    private static readonly Dictionary<Type, MethodInfo?> Handlers = new();
    private bool _everFocused;

    /// <summary>The state last reported to the scene.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Feeds one frame's window state; returns true when it changed the pause state (and told the scene).
    /// A window that has never had the focus (a fresh window without a window manager) is not paused.
    /// </summary>
    public bool Update(bool minimised, bool focused)
    {
        _everFocused |= focused;
        var paused = minimised || (_everFocused && !focused);
        if (paused == IsPaused) return false;
        IsPaused = paused;
        Log.Info(paused ? "Application paused (window in the background)" : "Application resumed");
        Notify(paused);
        return true;
    }

    /// <summary>Calls <c>OnApplicationPause(paused)</c> on every active, enabled behaviour that has it.</summary>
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
