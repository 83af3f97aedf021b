using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// Finds the game's data folder ("content") and resolves resource paths inside it. The folder is copied next to
/// the executable at build time; from a source checkout it is found by walking up to the repository's content/.
/// Resource paths never leave the folder.
/// </summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    /// <summary>Points the game at another data folder (a packaged build, a test fixture).</summary>
    public const string EnvironmentVariable = "QUENVALE_CONTENT_DIR";

    /// <summary>Extensions tried, in order, for a built-in text resource named without one.</summary>
    public static readonly string[] TextResourceExtensions = { ".json", ".txt", ".bytes" };

    private static readonly object Gate = new();
    private static string? _root;
    private static bool _searched;

    /// <summary>The content folder, or null when none can be found.</summary>
    public static string? Root
    {
        get
        {
            lock (Gate)
            {
                if (!_searched)
                {
                    _root = Find();
                    _searched = true;
                }
                return _root;
            }
        }
    }

    /// <summary>Uses <paramref name="directory"/> as the content folder from now on (null searches again).</summary>
    public static void SetRoot(string? directory)
    {
        lock (Gate)
        {
            _root = directory is null ? null : Path.GetFullPath(directory);
            _searched = directory is not null;
        }
    }

    /// <summary>The environment's folder, else content/ beside the executable, else the first content/ walking up.</summary>
    public static string? Find()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            if (Directory.Exists(fromEnv)) return Path.GetFullPath(fromEnv);
            Log.Error($"{EnvironmentVariable} names a folder that does not exist; searching for content/ instead.");
        }

        var beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);

        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                // Only the repository's own content folder: it sits beside the solution file.
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Quenvale.slnx")))
                    return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> inside the content folder, or null when there is no content
    /// folder or the path is not a plain relative path inside it (rooted, "..", empty).
    /// </summary>
    public static string? TryResolve(string relativePath)
    {
        var root = Root;
        if (root is null || !IsSafeRelativePath(relativePath)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Like <see cref="TryResolve"/> but fails with a clear error.</summary>
    public static string Resolve(string relativePath)
    {
        if (!IsSafeRelativePath(relativePath))
            throw new ArgumentException("Not a relative path inside the content folder: " + relativePath, nameof(relativePath));
        return TryResolve(relativePath) ?? throw new DirectoryNotFoundException("The content folder was not found.");
    }

    /// <summary>
    /// Reads a built-in text resource by its path without extension (for example "File/Configs/general"):
    /// the file itself when it exists, else the first of <see cref="TextResourceExtensions"/> that does.
    /// </summary>
    public static string ReadTextResource(string resourcePath)
    {
        var basePath = Resolve(resourcePath);
        if (File.Exists(basePath)) return File.ReadAllText(basePath);
        foreach (var extension in TextResourceExtensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate)) return File.ReadAllText(candidate);
        }
        throw new FileNotFoundException("Text resource not found: " + resourcePath, resourcePath);
    }

    internal static bool IsSafeRelativePath(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return false;
        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\0')) return false;
        foreach (var part in relativePath.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}
