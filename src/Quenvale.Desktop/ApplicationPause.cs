using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// Turns the window's state into the engine's application pause (<see cref="ApplicationState"/>): on the desktop
/// "background" is a minimised window or one that lost the focus it had.
/// </summary>
public sealed class ApplicationPause
{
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
        ApplicationState.SetPaused(paused);
        return true;
    }
}
