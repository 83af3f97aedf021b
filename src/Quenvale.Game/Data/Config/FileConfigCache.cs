/*
 * Stores the configuration text in one file under the given folder and reads it back. Read and
 * Write share one lock and one path, so within an instance they never overlap. IO and access
 * failures are logged, not thrown: Read then returns null and Write gives up.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;

namespace Quenvale.Game.Data.Config;

/// <summary>Keeps the cached configuration as one JSON file in the data folder, written safely (temp file, then rename).</summary>
public sealed class FileConfigCache : IConfigCache
{
    public const string FileName = "config-cache.json";
    /// <summary>
    /// Also keeps two writes from using the same temp file at once.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _path;

    public FileConfigCache(string dataFolder) => _path = Path.Combine(dataFolder, FileName);

    /// <summary>The cache in the player's data folder.</summary>
    public static FileConfigCache CreateDefault() => new(DataPaths.Root);

    public string? Read()
    {
        lock (_gate)
        {
            try
            {
                return File.Exists(_path) ? File.ReadAllText(_path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Config: cached copy unreadable: " + e.Message);
                return null;
            }
        }
    }

    public void Write(string configJson)
    {
        lock (_gate)
        {
            try
            {
                // Creates the folder first, since writing the temp file fails without it.
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                var temp = _path + ".tmp";
                File.WriteAllText(temp, configJson);
                // The old copy stays in place until the new text is fully written, so a failed
                // write leaves it readable.
                File.Move(temp, _path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Config: could not write the cached copy: " + e.Message);
            }
        }
    }
}
