using System.Text;
using System.Text.RegularExpressions;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// The desktop keychain: one file per entry in a folder of the data folder, readable and writable only by its
/// owner (mode 0600 on Unix). Writes go to a temporary file that replaces the old one, so a crash never leaves a
/// half-written entry.
/// </summary>
public sealed partial class FileKeyChainStore : IKeyChainStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _directory;

    public FileKeyChainStore(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _directory = directory;
    }

    /// <summary>The desktop keychain of the player's data folder ("keychain" inside it).</summary>
    public static FileKeyChainStore InDataFolder() => new(Path.Combine(DataPaths.Root, "keychain"));

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex EntryNamePattern();

    /// <summary>The file of an entry; entry names are plain words so they can never leave the folder.</summary>
    public string PathOf(string entryName)
    {
        if (!EntryNamePattern().IsMatch(entryName)) throw new ArgumentException("Invalid keychain entry name", nameof(entryName));
        return Path.Combine(_directory, entryName);
    }

    public string? Get(string entryName)
    {
        try
        {
            var path = PathOf(entryName);
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("KeyChain read failed: " + e.Message);
            return null;
        }
    }

    public void Set(string entryName, string value)
    {
        var path = PathOf(entryName);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(_directory);
        else Directory.CreateDirectory(_directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            // A temp file left by an earlier run keeps its old mode; tighten it before writing the secret.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            var bytes = Encoding.UTF8.GetBytes(value);
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }
}
