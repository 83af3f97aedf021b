using System.Globalization;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>Appends log lines with a time stamp to a file; a failed write is dropped, never thrown.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not open the log file {path}: {e.Message}");
        }
    }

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
            }
            catch (IOException) { }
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
