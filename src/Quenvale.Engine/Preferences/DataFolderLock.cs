namespace Quenvale.Engine.Preferences;

/// <summary>
/// The data folder's lock: a file held open with an operating-system lock for as long as the game runs, so a
/// second copy of the game on the same folder finds it held. The system drops the lock when the process ends,
/// however it ends, so a crash leaves nothing stale behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quenvale.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>The outcome of <see cref="TryAcquire"/>.</summary>
    public enum Outcome
    {
        Acquired,
        HeldByAnother,
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. <see cref="Outcome.HeldByAnother"/> means another run has it;
    /// <see cref="Outcome.Unavailable"/> means no lock file can be made there (the folder cannot be written), and
    /// the caller goes on without one.
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held)
    {
        held = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock of the open file on every platform (flock on Unix).
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
            held = new DataFolderLock(stream);
            return Outcome.Acquired;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Unavailable;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
