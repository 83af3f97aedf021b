namespace Quenvale.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the
/// rest still run; listeners added or removed during a call take effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener failed"); }
        }
    }
}

/// <summary>A listener list with one argument (a new value).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener failed"); }
        }
    }
}
