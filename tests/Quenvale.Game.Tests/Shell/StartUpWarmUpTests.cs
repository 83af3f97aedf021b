using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>
/// The start-up's code warm-ups run on workers before there is a player or a scene: together they must finish
/// without a fault and leave the game as they found it (no manager, no object, no log of a failed rule).
/// </summary>
public sealed class StartUpWarmUpTests : IDisposable
{
    private readonly ILogSink _previousSink = Log.Sink;
    private readonly MemoryLogSink log = new();

    public StartUpWarmUpTests()
    {
        GameLoop.Reset(new ManualClock());
        Log.Sink = log;
    }

    public void Dispose() => Log.Sink = _previousSink;

    [Fact]
    public async Task Warm_ups_on_workers_change_nothing_the_game_sees()
    {
        await Task.WhenAll(
            Task.Run(EventManager.Prewarm),
            Task.Run(ConditionEvaluator.Prewarm),
            Task.Run(PreferenceStore.Prewarm),
            Task.Run(Quenvale.Game.Shell.Startup.HandOverWarmUp.Prewarm));

        Assert.Empty(log.Lines);
        Assert.Null(EventManager.instance);
        Assert.Empty(GameLoop.World.AllObjects());
    }
}
