using System.Runtime.InteropServices;

namespace Quenvale.Engine.Preferences;

/// <summary>
/// The player's data folder: the platform's per-user data location with a "Quenvale" folder in it,
/// or the folder the host was given (--data-dir). Created on first use.
/// </summary>
public static class DataPaths
{
    public const string AppFolderName = "Quenvale";

    private static readonly object Gate = new();
    private static string? _override;

    /// <summary>The data folder, created when missing.</summary>
    public static string Root
    {
        get
        {
            string root;
            lock (Gate) root = _override ?? DefaultRoot();
            Directory.CreateDirectory(root);
            return root;
        }
    }

    /// <summary>Uses <paramref name="dir"/> as the data folder; null goes back to the platform default.</summary>
    public static void SetRoot(string? dir)
    {
        var full = string.IsNullOrWhiteSpace(dir) ? null : Path.GetFullPath(dir);
        lock (Gate) _override = full;
    }

    /// <summary>
    /// A path inside the data folder. The relative name must stay inside it (no rooted paths, no "..")
    /// so names that come from data can never reach other files.
    /// </summary>
    public static string GetFile(string relativePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(relativePath);
        var root = Root;
        if (Path.IsPathRooted(relativePath)) throw new ArgumentException("The name must be relative to the data folder.", nameof(relativePath));
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSep, comparison)) throw new ArgumentException("The name leaves the data folder.", nameof(relativePath));
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return full;
    }

    /// <summary>The platform default data folder for this machine.</summary>
    public static string DefaultRoot() => DefaultRootFor(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultRootFor(OSPlatform platform, Func<string, string?> env, string home)
    {
        if (platform == OSPlatform.Windows)
        {
            var appData = env("APPDATA");
            if (string.IsNullOrWhiteSpace(appData)) appData = Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(appData, AppFolderName);
        }
        if (platform == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        // XDG: a relative XDG_DATA_HOME is invalid and ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
