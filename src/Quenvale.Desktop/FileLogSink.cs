using System.Globalization;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// Appends log lines with a time stamp to a file; a failed write is dropped, never thrown. A file that reaches
/// <see cref="MaxBytes"/> is rotated: "name.1" is the newest old file, and <see cref="KeepFiles"/> old files are kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();
    private readonly string _path;
    private StreamWriter? _writer;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        _path = path;
        MaxBytes = Math.Max(1, maxBytes);
        KeepFiles = Math.Max(0, keepFiles);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length >= MaxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not rotate the log file {path}: {e.Message}");
        }
        Open();
    }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    /// <summary>The name of the old file number <paramref name="n"/> (1 is the newest).</summary>
    public static string OldFile(string path, int n) => path + "." + n.ToString(CultureInfo.InvariantCulture);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                // Seconds since start-up: enough to read a run's order and pace without the wall clock.
                var stamp = _since.Elapsed.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
                _writer.WriteLine($"{stamp,9} {level,-7} {message}");
                if (_writer.BaseStream.Length >= MaxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    Rotate();
                    Open();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The oldest kept file goes, every other one moves up a number, and the current file becomes "name.1".
    private void Rotate()
    {
        if (KeepFiles == 0)
        {
            File.Delete(_path);
            return;
        }
        File.Delete(OldFile(_path, KeepFiles));
        for (var n = KeepFiles - 1; n >= 1; n--)
            if (File.Exists(OldFile(_path, n))) File.Move(OldFile(_path, n), OldFile(_path, n + 1));
        File.Move(_path, OldFile(_path, 1));
    }

    private void Open()
    {
        try
        {
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not open the log file {_path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
