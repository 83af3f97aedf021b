namespace Quenvale.Engine.Native;

/// <summary>Native alert dialogs: a title, a message and buttons; the callback gets the chosen button's index.</summary>
public interface INativeDialogs
{
    void ShowAlert(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton);
}
