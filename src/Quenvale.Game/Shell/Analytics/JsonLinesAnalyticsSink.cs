using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Shell.Analytics;

/// <summary>
/// The local form of an analytics service: every call becomes one JSON line appended to a file in the data
/// folder. Writes run in order on a worker, so a frame never waits for the disk; a failed write is logged once.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private bool _failureLogged;

    public JsonLinesAnalyticsSink(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }
    public string FilePath { get; }

    public void Send(string call, JObject fields)
    {
        var line = new JObject { ["service"] = Name, ["call"] = call };
        foreach (var (k, v) in fields) line[k] = v;
        var text = line.ToString(Formatting.None) + "\n";
        lock (_gate) _tail = _tail.ContinueWith(_ => Append(text), TaskScheduler.Default);
    }

    /// <summary>Completes when every line sent so far is written (tests, shut-down).</summary>
    public Task Flush()
    {
        lock (_gate) return _tail;
    }

    private void Append(string text)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            Log.Error($"Analytics ({Name}): cannot write {FilePath}: {e.Message}");
        }
    }
}
