using BenchmarkDotNet.Attributes;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Level;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Benchmarks.Match3d;

/// <summary>
/// The Match3d mode on the shipped level with the most objects: one frame of game logic with its physics step
/// over the settled pile, and the level's load (object list, spawn and placement).
/// </summary>
[MemoryDiagnoser]
public class Match3dBenchmarks
{
    private LevelConfig _level = null!;
    private QuenvaleLevelController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(540, 960);
        var props = JSONUtils.DeserializeFromEncryptedText<PropsConfig>(ContentPaths.ReadTextResource("File/Configs/props"))!;
        var config = new GameConfig { PropsConfig = props, KeyProgress = new KeyProgressConfig { minLevel = int.MaxValue } };
        UserServices.CurrentConfig = () => config;
        LevelServices.Props = () => props.props!;
        Match3dRandom.Source = new Random(1);

        var best = 0;
        for (var n = 1; n <= LevelNumbers.AuthoredLevelCount; n++)
        {
            var c = LevelConfigLoader.TryLoadLevelFile(n);
            var count = c?.normalLevel?.goals?.Concat(c.normalLevel.board ?? Array.Empty<PropIdCount>()).Sum(p => p.amount) ?? 0;
            if (count <= best) continue;
            best = count;
            _level = c!;
        }
        _level.viewLevel = _level.level;
        _controller = QuenvaleGameController.Create().levelController!;
        GameLoop.RunFrames(1);
        Load();
        // Warm the load path to its optimised tier, then let the pile of the frame benchmark settle.
        for (var i = 0; i < 30; i++) Load();
        // The busiest frames are those of the falling pile, right after placement: reported once here.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        const int falling = 60;
        GameLoop.RunFrames(falling, Time.fixedDeltaTime);
        Console.WriteLine($"// first {falling} frames while the pile falls: {watch.Elapsed.TotalMilliseconds / falling:F3} ms each");
        // Counted once the objects, made a share a frame, are all there.
        Console.WriteLine($"// heaviest level: {_level.level} with {_controller.matchableObjects.Count} objects");
        GameLoop.RunSeconds(3f, Time.fixedDeltaTime);
    }

    private void Load()
    {
        _controller.LoadLevel(_level, null);
        GameLoop.RunFrames(1, 0f);
    }

    /// <summary>One frame of exactly one physics step with the whole level's logic.</summary>
    [Benchmark]
    public void Frame() => GameLoop.RunFrames(1, Time.fixedDeltaTime);

    /// <summary>
    /// The busiest second: the level loaded again and its first 50 frames while the whole pile falls and settles
    /// (subtract <see cref="LoadLevel"/> and divide by 50 for one falling frame).
    /// </summary>
    [Benchmark]
    public void LoadAndFallingSecond()
    {
        Load();
        GameLoop.RunFrames(50, Time.fixedDeltaTime);
    }

    /// <summary>The load of the level again (the previous instances are released in the same frame).</summary>
    [Benchmark]
    public void LoadLevel() => Load();
}
