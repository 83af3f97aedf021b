namespace Quenvale.Game.Shell.Debug;

/// <summary>
/// One entry of the debug options panel: an action, a value that one tap moves on (a choice or a number step), or a
/// line that only tells (<see cref="Value"/> without <see cref="Act"/>).
/// </summary>
public sealed record DebugOption(string Category, string Name, Action? Act, Func<string>? Value = null);
