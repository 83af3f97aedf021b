namespace Quenvale.Engine.Native;

/// <summary>
/// The desktop's alerts: each is logged and raised as <see cref="AlertRequested"/> so the UI layer
/// can show it as an in-game dialog. Alerts raised before the UI listens wait in <see cref="Pending"/>.
/// </summary>
public sealed class InGameDialogs : INativeDialogs
{
    private readonly object _gate = new();
    private readonly List<AlertRequest> _pending = new();

    public event Action<AlertRequest>? AlertRequested;

    public IReadOnlyList<AlertRequest> Pending
    {
        get { lock (_gate) return _pending.ToArray(); }
    }

    public void ShowAlert(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton)
    {
        var labels = buttons is { Count: > 0 } ? buttons.ToArray() : ["OK"];
        var request = new AlertRequest(title ?? "", message ?? "", labels, onButton, Answered);
        lock (_gate) _pending.Add(request);
        Log.Info($"Alert: {request.Title}: {request.Message} [{string.Join(" | ", labels)}]");
        AlertRequested?.Invoke(request);
    }

    private void Answered(AlertRequest request)
    {
        lock (_gate) _pending.Remove(request);
    }
}
