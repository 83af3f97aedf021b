using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>Watches the log for lines containing given texts (from any thread); a run can end once all came.</summary>
public sealed class LogWatch : ILogSink, IDisposable
{
    private readonly string[] _texts;
    private readonly bool[] _seen;
    private int _left;

    private LogWatch(IReadOnlyList<string> texts)
    {
        _texts = texts.ToArray();
        _seen = new bool[_texts.Length];
        _left = _texts.Length;
    }

    public static LogWatch Start(IReadOnlyList<string> texts)
    {
        var watch = new LogWatch(texts);
        Log.AddSink(watch);
        return watch;
    }

    public bool AllSeen => Volatile.Read(ref _left) == 0;

    public void Write(LogLevel level, string message)
    {
        lock (_seen)
        {
            for (var i = 0; i < _texts.Length; i++)
            {
                if (_seen[i] || !message.Contains(_texts[i], StringComparison.Ordinal)) continue;
                _seen[i] = true;
                Volatile.Write(ref _left, _left - 1);
            }
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
