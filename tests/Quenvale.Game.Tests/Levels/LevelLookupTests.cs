/*
 * Tests how a player level is turned into a level file, loaded, cached and replaced when the file
 * cannot be played. The loader's ReadText and Decode delegates are swapped for in-memory ones: the
 * text is just the file's number, and decoding makes a small playable level from it. Every read is
 * recorded, so a test can tell a load from a cache hit or an override. Await runs game frames
 * until the completion arrives, as loading may end on a later frame.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Tests.Player;

namespace Quenvale.Game.Tests.Levels;

public class LevelLookupTests : PlayerFixture
{
    /// <summary>
    /// These levels repeat in order once the player passes 2010, the last authored level.
    /// </summary>
    private readonly GameConfig _config = new() { LoopLevels = new[] { 100, 200, 300 } };
    private readonly List<string> _reads = new();
    private readonly HashSet<int> _broken = new();

    public LevelLookupTests()
    {
        UserServices.CurrentConfig = () => _config;
        LevelConfigLoader.ReadText = path =>
        {
            // Locked because reads may come from a worker thread.
            lock (_reads) _reads.Add(path);
            var number = int.Parse(path[LevelNumbers.LevelFilePrefix.Length..]);
            // Throws as a missing file would, so the fallback search can be tested without a disk.
            if (_broken.Contains(number)) throw new FileNotFoundException(path);
            return number.ToString();
        };
        LevelConfigLoader.Decode = text => new LevelConfig
        {
            level = int.Parse(text),
            normalLevel = new LevelInfo { time = 60, goals = new[] { new PropIdCount("apple", 3) } },
        };
    }

    /// <summary>
    /// Fails after 500 frames instead of hanging. A completion that runs inside start skips the
    /// loop, and the short sleep gives background loading time to finish.
    /// </summary>
    private static LevelConfig? Await(Action<Action<LevelConfig?>> start)
    {
        LevelConfig? result = null;
        var done = false;
        start(c => { result = c; done = true; });
        for (var i = 0; i < 500 && !done; i++)
        {
            GameLoop.RunFrames(1);
            if (!done) Thread.Sleep(2);
        }
        Assert.True(done, "completion never ran");
        return result;
    }

    /// <summary>
    /// Levels are clamped to 1..999999. Past 2010 the index is (level - 2011) mod 3: 2014 gives 0
    /// and file 100, 999999 gives 2 and file 300. The shown level stays the player's own.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(-5, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(2010, 2010, 2010)]
    [InlineData(2011, 2011, 100)]
    [InlineData(2014, 2014, 100)]
    [InlineData(999999, 999999, 300)]
    [InlineData(1_000_000, 999999, 300)]
    public void Player_levels_map_to_files(int level, int shown, int file)
    {
        var config = Await(c => GameConfig.GetLevel(level, c));
        Assert.Equal((shown, file), (config!.viewLevel, config.level));
        Assert.Equal(LevelNumbers.GetLevelFilePath(file), _reads.Single());
    }

    [Fact]
    public void Level_file_names_have_at_least_four_digits()
    {
        Assert.Equal("File/Configs/Levels/Level0001", LevelNumbers.GetLevelFilePath(1));
        Assert.Equal("File/Configs/Levels/Level2010", LevelNumbers.GetLevelFilePath(2010));
        Assert.Equal("File/Configs/Levels/Level12345", LevelNumbers.GetLevelFilePath(12345));
    }

    [Fact]
    public void Asking_twice_gives_the_same_object_without_a_second_load()
    {
        var first = Await(c => GameConfig.GetLevelConfig(7, c));
        LevelConfig? second = null;
        GameConfig.GetLevelConfig(7, c => second = c); // answered at once from the cache
        // The second call has no Await, so this also shows that a cached level is delivered before
        // the call returns.
        Assert.Same(first, second);
        Assert.Single(_reads);
    }

    [Fact]
    public void Completion_runs_on_the_main_thread()
    {
        var onMain = false;
        // The thread is noted inside the completion itself, as Await always returns on the test's
        // thread.
        Await(c => GameConfig.GetLevelConfig(9, cfg => { onMain = GameLoop.IsMainThread; c(cfg); }));
        Assert.True(onMain);
    }

    [Fact]
    public void Without_loop_levels_the_last_authored_level_repeats()
    {
        _config.LoopLevels = Array.Empty<int>();
        var config = Await(c => GameConfig.GetLevel(2500, c));
        Assert.Equal((2500, 2010), (config!.viewLevel, config.level));
    }

    [Fact]
    public void A_missing_level_file_gives_the_nearest_playable_level()
    {
        _broken.UnionWith(new[] { 50, 49 });
        var config = Await(c => GameConfig.GetLevelConfig(50, c));
        // Both 50 and 49 fail, so 51 at distance one is chosen ahead of 48 at distance two.
        Assert.Equal(51, config!.level);
    }

    [Fact]
    public void No_playable_level_nearby_gives_none()
    {
        // Level 41 could be read, but the search from 15 gives up before going that far and
        // returns null.
        _broken.UnionWith(Enumerable.Range(1, 40));
        Assert.Null(Await(c => GameConfig.GetLevelConfig(15, c)));
    }

    [Fact]
    public void A_file_whose_number_differs_is_not_playable()
    {
        LevelConfigLoader.Decode = text => new LevelConfig
        {
            level = int.Parse(text) == 5 ? 6 : int.Parse(text),
            normalLevel = new LevelInfo { time = 60, goals = new[] { new PropIdCount("apple", 3) } },
        };
        // File 5 decodes as level 6 and is refused; the search then takes 4, the lower neighbour,
        // before 6.
        Assert.Equal(4, Await(c => GameConfig.GetLevelConfig(5, c))!.level);
    }

    [Fact]
    public void Remote_overrides_come_first_and_bad_ones_are_skipped()
    {
        // Three entries name level 12. The first has no time and no goals and is passed over, the
        // second is used, and the third is never reached.
        _config.LevelOverrides = JArray.Parse(
            "[{\"l\":12,\"d\":1,\"nl\":{\"t\":0,\"g\":[]}}, {\"l\":12,\"d\":2,\"nl\":{\"t\":30,\"g\":[{\"i\":\"pear\",\"a\":3}]}}, {\"l\":12,\"d\":0,\"nl\":{\"t\":40,\"g\":[{\"i\":\"plum\",\"a\":3}]}}]");
        var config = Await(c => GameConfig.GetLevelConfig(12, c));
        Assert.Equal((LevelDifficulty.VeryHard, 30), (config!.difficulty, config.normalLevel!.time));
        // An override that can be played means that no level file is read.
        Assert.Empty(_reads);
    }

    [Fact]
    public void Current_level_config_is_cached_per_loop_level_and_shows_the_player_level()
    {
        var user = User.CreateNew("d");
        user.level = 2012;
        var config = Await(user.GetCurrentLevelConfig);
        // Level 2012 is the second one past 2010, so it loads loop level 200 but still shows 2012.
        Assert.Equal((200, 2012), (config!.level, config.viewLevel));
        LevelConfig? again = null;
        user.GetCurrentLevelConfig(c => again = c);
        Assert.Same(config, again);
        LevelDifficulty? difficulty = null;
        user.GetCurrentLevelDifficulty(d => difficulty = d);
        // The test decoder sets no difficulty, so this is the default value.
        Assert.Equal(LevelDifficulty.Medium, difficulty);
    }
}
