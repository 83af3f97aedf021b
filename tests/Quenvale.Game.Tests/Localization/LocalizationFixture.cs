/*
 * Isolates tests that touch the static log sink and language store. The constructor swaps in a
 * memory sink and resets the store, and Dispose undoes both and removes temporary folders; xUnit
 * makes a new instance per test, so this happens around each one.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Tests.Localization;

/// <summary>Captures the log and gives each test its own store; puts the shipped store back afterwards.</summary>
public abstract class LocalizationTestBase : IDisposable
{
    private readonly ILogSink _previousSink;
    private readonly List<string> _directories = new();

    protected LocalizationTestBase()
    {
        _previousSink = Log.Sink;
        Sink = new MemoryLogSink();
        Log.Sink = Sink;
        LocalizationManager.Reset();
    }

    protected MemoryLogSink Sink { get; }

    /// <summary>
    /// Evaluated on each read, so it includes warnings logged since the last one.
    /// </summary>
    protected IEnumerable<string> Warnings => Sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>A temporary folder holding the given language files (code -> raw file text).</summary>
    protected string WriteLanguageFiles(params (string Code, string Json)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quenvale-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _directories.Add(dir);
        foreach (var (code, json) in files) File.WriteAllText(Path.Combine(dir, code + ".json"), json);
        return dir;
    }

    /// <summary>
    /// A key given twice throws here, before the store is involved.
    /// </summary>
    protected static LanguageSource Source(string name, string code, params (string Key, string Text)[] terms) =>
        new(name, code, terms.ToDictionary(t => t.Key, t => t.Text, StringComparer.Ordinal));

    public void Dispose()
    {
        // Reset runs before the old sink returns, so anything it logs stays in the test's sink.
        LocalizationManager.Reset();
        Log.Sink = _previousSink;
        foreach (var dir in _directories)
        {
            // A folder still in use is left behind rather than failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
