namespace Quenvale.Engine.Tutorials;

/// <summary>
/// A named event an object raises for tutorials (a tile or a button after a tap). A stage's trigger finds it on
/// its source object by field or property name and advances when it is raised.
/// </summary>
public sealed class TutorialEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener is not null) _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "A tutorial event listener failed"); }
        }
    }
}
