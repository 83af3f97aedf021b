using Quenvale.Engine;

namespace Quenvale.Game.Data.Player;

/// <summary>
/// A list of argument-less listeners of one change of the player (coins, hearts, inventory, save).
/// A listener that throws is logged and does not stop the others.
/// </summary>
public sealed class UserNotification
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, "User notification listener failed"); }
        }
    }
}
