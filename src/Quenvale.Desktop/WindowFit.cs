namespace Quenvale.Desktop;

/// <summary>
/// The window a player gets without --size: the tallest portrait window (the game's 9:16 column) that the monitor
/// holds with room for a task bar and the title bar, so texts are as large as the desktop allows.
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the monitor's height the window takes (the rest is left to the desktop's own bars).</summary>
    public const float HeightShare = 0.9f;
    public const int MinHeight = 480;

    /// <summary>The window for a monitor of <paramref name="monitorWidth"/> x <paramref name="monitorHeight"/> pixels; the default size where the monitor is not known.</summary>
    public static (int Width, int Height) Portrait(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (HostOptions.DefaultWidth, HostOptions.DefaultHeight);
        var height = Math.Max(MinHeight, (int)(monitorHeight * HeightShare));
        var width = (int)Math.Round(height * 9 / 16.0);
        // A monitor narrower than the column (turned on its side, say): the width decides.
        if (width > monitorWidth * HeightShare)
        {
            width = (int)(monitorWidth * HeightShare);
            height = (int)Math.Round(width * 16 / 9.0);
        }
        return (width, height);
    }
}
