using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Foundation;

/// <summary>
/// A fresh engine scene on a manual clock, a memory log, a fixed device date and known build settings. No configuration
/// is loaded, before or after: a configuration left by an earlier class (the app loads one when it starts) would change
/// the defaults these tests read.
/// </summary>
public abstract class FoundationFixture : IDisposable
{
    public const string TestEncryptionKey = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    private readonly ILogSink _previousSink;
    private readonly ProjectSettings.Values _previousSettings;
    private readonly IWallClock _previousWallClock;

    protected FoundationFixture()
    {
        GameLoop.Reset(Clock);
        Config.ResetState();
        ConfigBindings.Reset();
        _previousSink = Log.Sink;
        Log.Sink = LogSink;
        _previousSettings = ProjectSettings.Current;
        ProjectSettings.Current = new ProjectSettings.Values { IsLogEnabled = true, EncryptionSecretKey = TestEncryptionKey };
        _previousWallClock = DateUtils.WallClock;
        DateUtils.WallClock = WallClock;
    }

    protected ManualClock Clock { get; } = new();
    protected MemoryLogSink LogSink { get; } = new();
    protected ManualWallClock WallClock { get; } = new(new DateTime(2024, 3, 15, 12, 0, 0, DateTimeKind.Utc));

    protected static void SetLogging(bool enabled) =>
        ProjectSettings.Current = ProjectSettings.Current with { IsLogEnabled = enabled };

    public virtual void Dispose()
    {
        GameLoop.Reset(new ManualClock());
        Config.ResetState();
        ConfigBindings.Reset();
        Log.Sink = _previousSink;
        ProjectSettings.Current = _previousSettings;
        DateUtils.WallClock = _previousWallClock;
        GC.SuppressFinalize(this);
    }
}
