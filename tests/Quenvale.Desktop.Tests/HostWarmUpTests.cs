using Quenvale.Desktop;
using Quenvale.Engine;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// The host's warm-up runs on a worker before the window opens: it must need no window (no raylib call, which would
/// fail there) and write nothing to the log.
/// </summary>
public sealed class HostWarmUpTests : IDisposable
{
    private readonly ILogSink _previous = Log.Sink;
    private readonly MemoryLogSink _log = new();

    public HostWarmUpTests() => Log.Sink = _log;

    public void Dispose() => Log.Sink = _previous;

    [Fact]
    public async Task The_warm_up_needs_no_window_and_logs_nothing()
    {
        await Task.Run(HostWarmUp.Prewarm);

        Assert.False(Raylib_cs.Raylib.IsWindowReady());
        Assert.Empty(_log.Lines);
    }
}
