namespace Quenvale.Game.Shell.Debug;

/// <summary>
/// One entry of the debug options panel: an action, a value that one tap moves on (a choice or a number step), a
/// typed number or text (<see cref="Edit"/>, given the entered text), or a line that only tells (<see cref="Value"/>
/// alone).
/// </summary>
public sealed record DebugOption(string Category, string Name, Action? Act, Func<string>? Value = null, Action<string>? Edit = null);
