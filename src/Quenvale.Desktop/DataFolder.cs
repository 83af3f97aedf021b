namespace Quenvale.Desktop;

/// <summary>File names the host writes into the player's data folder.</summary>
public static class DataFolder
{
    public const string LogFileName = "quenvale.log";

    /// <summary>The first "screenshot-N.png" that does not exist yet in <paramref name="dir"/>.</summary>
    public static string NextScreenshotPath(string dir)
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(dir, $"screenshot-{n}.png");
            if (!File.Exists(path)) return path;
        }
    }
}
