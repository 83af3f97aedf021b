namespace Quenvale.Engine;

/// <summary>The window's size in pixels and its safe area (y up from the bottom-left), set by the host.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;
    /// <summary>The part of the window not covered by notches or bars; the whole window on a desktop.</summary>
    public static Rect safeArea { get; private set; } = new(0, 0, 1080, 1920);
    public static float dpi { get; set; } = 96f;

    /// <summary>Sets the window size; the safe area becomes the whole window unless given.</summary>
    public static void SetSize(int w, int h, Rect? safe = null)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        safeArea = safe ?? new Rect(0, 0, width, height);
    }
}
