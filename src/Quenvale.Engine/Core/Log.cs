namespace Quenvale.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where engine log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine(message);
    }
}

/// <summary>Keeps every line in memory; used by tests to check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>The engine's normal and error log. Thread-safe; a failing sink never fails the caller.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink _sink = new ConsoleLogSink();
    private static readonly List<ILogSink> Extra = new();

    public static ILogSink Sink
    {
        get { lock (Gate) return _sink; }
        set { lock (Gate) _sink = value ?? new ConsoleLogSink(); }
    }

    /// <summary>Adds a second destination (a log file, say) beside the main sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) Extra.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Extra.Remove(sink);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = Extra.Count == 0 ? new[] { _sink } : Extra.Prepend(_sink).ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(level, message ?? string.Empty); }
            catch { /* logging must never fail the caller */ }
        }
    }
}
