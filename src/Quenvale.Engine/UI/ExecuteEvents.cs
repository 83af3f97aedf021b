namespace Quenvale.Engine.UI;

/// <summary>Sends UI events to the enabled handler components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler of <typeparamref name="T"/> on the object; true when any ran.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target || !target.activeInHierarchy) return false;
        var any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !IsLive(c)) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { Log.Exception(e, $"UI event {typeof(T).Name} on '{target.name}'"); }
        }
        return any;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="start"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is null) return null;
        Execute(target, call);
        return target;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        if (start is null || !start) return null;
        for (var t = start.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) =>
        !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
