namespace Quenvale.Engine.Native;

/// <summary>An alert waiting for an answer; whoever shows it calls <see cref="Choose"/> once.</summary>
public sealed class AlertRequest
{
    private readonly Action<int>? _onButton;
    private readonly Action<AlertRequest> _onAnswered;
    private int _answered;

    internal AlertRequest(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton, Action<AlertRequest> onAnswered)
    {
        Title = title;
        Message = message;
        Buttons = buttons;
        _onButton = onButton;
        _onAnswered = onAnswered;
    }

    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Buttons { get; }
    public bool IsAnswered => Volatile.Read(ref _answered) != 0;

    /// <summary>Answers with a button index; the callback runs on the main thread. Later answers are ignored.</summary>
    public bool Choose(int index)
    {
        if (index < 0 || index >= Buttons.Count) return false;
        if (Interlocked.Exchange(ref _answered, 1) != 0) return false;
        _onAnswered(this);
        if (_onButton is { } callback) GameLoop.Post(() => callback(index));
        return true;
    }
}
