/*
 * Tests how a LevelConfig turns its goal and board lines into the list of matchable objects, and
 * how difficulty, fail count, multipliers and events change that list and the level time. Level
 * and Lines build configs from short text such as "apple=3 !fruit=6", where "!" asks for random
 * props carrying a tag. The code under test reads config, props, random source and user through
 * static delegates, so a test changes the fields behind them before calling GetMatchableObjects.
 * That call caches its list, so a later change shows only after Release or on a new config.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Tests.Player;

namespace Quenvale.Game.Tests.Levels;

public class LevelConfigTests : PlayerFixture
{
    /// <summary>
    /// A key minimum of 1000 keeps marathon keys out of the lists in tests that do not ask for
    /// them.
    /// </summary>
    private readonly GameConfig _config = new() { KeyProgress = new KeyProgressConfig { minLevel = 1000 } };
    private readonly List<Prop> _props = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Null unless a test creates a user, so win streak and team extras stay out of the other
    /// lists.
    /// </summary>
    private User? _user;

    public LevelConfigTests()
    {
        UserServices.CurrentConfig = () => _config;
        // Hands out the list itself, so props added afterwards are seen too.
        LevelServices.Props = () => _props;
        // A fixed seed keeps the random groups the same from run to run.
        LevelServices.Random = new Random(7);
        LevelServices.CurrentUser = () => _user;
        AddProps("apple:fruit", "pear:fruit", "plum:fruit", "kiwi:fruit", "cup:home", "lamp:home",
            "lightning:collectable", "extraTime:collectable", "key:collectable", "teamEventBall:collectable");
        Log.Sink = _log;
        // Logging is switched on so that the error texts reach the memory sink; Dispose puts both
        // the sink and the switch back, as they are shared by all tests in the process.
        Shell.ProjectSettings.Current = Shell.ProjectSettings.Current with { IsLogEnabled = true };
    }

    public override void Dispose()
    {
        base.Dispose();
        Log.Sink = new ConsoleLogSink();
        Shell.ProjectSettings.Current = Shell.ProjectSettings.Current with { IsLogEnabled = false };
    }

    /// <summary>
    /// Each spec is an id, a colon and comma-separated tags. Four props carry "fruit", and the
    /// random group tests count on that number.
    /// </summary>
    private void AddProps(params string[] specs)
    {
        foreach (var spec in specs)
        {
            var parts = spec.Split(':');
            _props.Add(new Prop { id = parts[0], modelAddress = "Models/" + parts[0], tags = parts[1].Split(',') });
        }
    }

    /// <summary>
    /// The superEase of 5 is the fail count that the super ease test has to reach.
    /// </summary>
    private static LevelConfig Level(int level, string goals, string board, LevelDifficulty difficulty = LevelDifficulty.Medium) => new()
    {
        level = level,
        difficulty = difficulty,
        superEase = 5,
        normalLevel = new LevelInfo { time = 60, goals = Lines(goals), board = Lines(board) },
    };

    /// <summary>
    /// A zero-length spec needs its own branch: splitting it would still yield one piece, with no
    /// count after "=", and p[1] would throw.
    /// </summary>
    private static PropIdCount[] Lines(string spec) => spec.Length == 0
        ? Array.Empty<PropIdCount>()
        : spec.Split(' ').Select(p => p.Split('=')).Select(p => new PropIdCount(p[0], int.Parse(p[1]))).ToArray();

    [Fact]
    public void Objects_are_goals_then_board_with_models_and_positions()
    {
        var objects = Level(5, "apple=3 pear=6", "cup=3").GetMatchableObjects();
        // Instance ids start at 1 and run on from the goals into the board.
        Assert.Equal(new[] { (1, "apple", true, "Models/apple"), (2, "pear", true, "Models/pear"), (3, "cup", false, "Models/cup") },
            objects.Select(o => (o.InstanceId, o.Info.id!, o.IsTarget, o.ModelAddress!)));
        Assert.Equal(new[] { 3, 6, 3 }, objects.Select(o => o.Amount));
        Assert.All(objects, o => Assert.Equal(CollectableItemType.Object, o.Type));
    }

    [Fact]
    public void The_list_is_built_once_until_released()
    {
        var config = Level(5, "apple=3", "!fruit=6");
        var first = config.GetMatchableObjects();
        Assert.Same(first, config.GetMatchableObjects());
        // True only while a built list is held: Release clears the list, and the next call builds
        // a new one.
        Assert.True(config.IsLevelTargetsFound());
        config.Release();
        Assert.False(config.IsLevelTargetsFound());
        Assert.NotSame(first, config.GetMatchableObjects());
    }

    [Fact]
    public void Random_group_at_very_hard_gives_distinct_props_three_each()
    {
        // Four fruit props share 12 objects, so at this difficulty each gets 12 / 4 = 3. The cup
        // is not a fruit and takes none of the four.
        var objects = Level(5, "cup=3", "!fruit=12", LevelDifficulty.VeryHard).GetMatchableObjects();
        var fruit = objects.Skip(1).ToList();
        Assert.Equal(4, fruit.Count);
        Assert.All(fruit, f => Assert.Equal(3, f.Amount));
        Assert.Equal(4, fruit.Select(f => f.Info.id).Distinct().Count());
        Assert.All(fruit, f => Assert.False(f.IsTarget));
    }

    [Fact]
    public void Random_group_avoids_props_used_by_fixed_entries()
    {
        // Twenty seeds are tried, because a single one could miss the taken props by luck.
        for (var seed = 0; seed < 20; seed++)
        {
            LevelServices.Random = new Random(seed);
            var objects = Level(5, "apple=3", "pear=3 !fruit=6").GetMatchableObjects();
            // Apple and pear are fixed entries, so only plum and kiwi remain. The total still
            // holds: 3 + 3 + 6 = 12.
            Assert.All(objects.Skip(2), o => Assert.Contains(o.Info.id, new[] { "plum", "kiwi" }));
            Assert.Equal(12, objects.Sum(o => o.Amount));
        }
    }

    [Fact]
    public void Random_group_whose_props_are_all_taken_ends_with_what_it_has()
    {
        // The fixed entries use up all four fruits, so the group of 9 adds nothing. The list keeps
        // its four entries and the shortage is logged with the level number.
        var objects = Level(42, "apple=3", "pear=3 plum=3 kiwi=3 !fruit=9", LevelDifficulty.VeryHard).GetMatchableObjects();
        Assert.Equal(4, objects.Count);
        Assert.Contains(_log.Errors, e => e.Contains("42 Not Enough Prop"));
    }

    [Fact]
    public void Random_group_whose_tag_no_prop_carries_ends_and_logs()
    {
        // An unmatched tag does not fail the build: the goal stays and the error names the tag and
        // the count that was wanted.
        var objects = Level(9, "apple=3", "!nothing=9").GetMatchableObjects();
        Assert.Single(objects);
        Assert.Contains(_log.Errors, e => e.Contains("nothing finalFilteredPropCount: 0 totalCount: 9"));
    }

    [Theory]
    [InlineData(LevelDifficulty.Medium, 4)]
    [InlineData(LevelDifficulty.Hard, 2)]
    [InlineData(LevelDifficulty.VeryHard, 1)]
    public void Chunk_sizes_by_difficulty(LevelDifficulty difficulty, int count)
    {
        // The sizes are not a split of 12, as four sizes of at least 6 already exceed it. Higher
        // difficulty shortens the list until only the smallest size, 6, is left.
        var sizes = LevelConfig.GetRandomCounts(2, 12, difficulty);
        Assert.Equal(count, sizes.Count);
        Assert.Equal(6, sizes.Min());
        Assert.All(sizes, s => Assert.Equal(0, s % 3));
    }

    [Fact]
    public void Win_streak_adds_to_lightning_and_appends_extra_time()
    {
        _user = User.CreateNew("d");
        _user.winStreak = 2;
        var objects = Level(30, "apple=3", "lightning=3").GetMatchableObjects();
        // A streak of 2 raises the board's lightning from 3 to 5. The board has no extraTime, so
        // an entry of 2 is added at the end.
        Assert.Equal(new[] { ("apple", 3), ("lightning", 5), ("extraTime", 2) }, objects.Select(o => (o.Info.id!, o.Amount)));
        Assert.Equal(new[] { CollectableItemType.Object, CollectableItemType.Magnet, CollectableItemType.SandWatch }, objects.Select(o => o.Type));
    }

    [Fact]
    public void Keys_come_from_the_marathon_table_from_the_key_challenge_level()
    {
        _config.KeyProgress!.minLevel = 8;
        // Level 7 is just below the minimum and level 8 is on it, so the bound is inclusive.
        Assert.DoesNotContain(Level(7, "apple=3", "").GetMatchableObjects(), o => o.Type == CollectableItemType.MarathonKey);
        var key = Level(8, "apple=3", "").GetMatchableObjects().Single(o => o.Type == CollectableItemType.MarathonKey);
        // The amount is picked at random, so the test checks that it is in the table rather than
        // naming one value.
        Assert.Contains(key.Amount, LevelConfig.MarathonKeyTable);
        Assert.Equal("key", key.Info.id);
    }

    [Fact]
    public void Team_event_balls_need_a_team_the_flag_and_a_collecting_event()
    {
        _config.TeamEvent!.objectCount = 4;
        // The event collects throughout, so the three checks differ only in the user: no team, a
        // team, then a team with the flag off.
        UserServices.Events = new CollectingEvents();
        _user = User.CreateNew("d");
        Assert.DoesNotContain(Level(8, "apple=3", "").GetMatchableObjects(), o => o.Type == CollectableItemType.TeamEvent);
        _user.teamId = "t";
        Assert.Equal(4, Level(8, "apple=3", "").GetMatchableObjects().Single(o => o.Type == CollectableItemType.TeamEvent).Amount);
        _user.canJoinTeamEvent = false;
        Assert.DoesNotContain(Level(8, "apple=3", "").GetMatchableObjects(), o => o.Type == CollectableItemType.TeamEvent);
    }

    [Fact]
    public void Duplicated_props_are_logged_only()
    {
        var objects = Level(3, "apple=3", "apple=6").GetMatchableObjects();
        // Both entries stay in the list unmerged; the duplicate only produces an error line.
        Assert.Equal(2, objects.Count);
        Assert.Contains(_log.Errors, e => e.Contains("duplicated object: apple"));
    }

    [Fact]
    public void Unknown_prop_leaves_the_object_without_model()
    {
        // The object is still listed when its id matches no prop, so callers must expect a null
        // model address.
        var objects = Level(3, "ghost=3", "").GetMatchableObjects();
        Assert.Null(objects.Single().ModelAddress);
    }

    [Fact]
    public void Targets_are_reversed_on_level_one()
    {
        Assert.Equal(new[] { "pear", "apple" }, Level(1, "apple=3 pear=3", "cup=3").GetTargets().Select(t => t.Info.id));
        Assert.Equal(new[] { "apple", "pear" }, Level(2, "apple=3 pear=3", "cup=3").GetTargets().Select(t => t.Info.id));
    }

    [Fact]
    public void Multipliers_scale_goals_and_board_and_the_target_count_stays_as_configured()
    {
        _config.Multipliers = new MultipliersConfig
        {
            goalItemsMultipliers = new MultiplierConfig { baseMultiplier = 1.5m },
            boardItemsMultipliers = new MultiplierConfig { baseMultiplier = 0.5m },
            superEaseMultipliers = new MultiplierConfig { baseMultiplier = 1m },
        };
        var config = Level(4, "apple=3 pear=6 plum=9", "cup=3 lamp=3 kiwi=12");
        var objects = config.GetMatchableObjects();
        // Totals are scaled and stay in threes. Goals go from 18 to 27, each gaining 3; the board
        // goes from 18 to 9, each losing 3, which removes cup and lamp and leaves kiwi with 9.
        Assert.Equal(new[] { ("apple", 6), ("pear", 9), ("plum", 12), ("kiwi", 9) }, objects.Select(o => (o.Info.id!, o.Amount)));
        // Counts the configured goals, 3 + 6 + 9 = 18, not the scaled 27.
        Assert.Equal(18, config.GetTargetMatchCount());
    }

    [Fact]
    public void Super_ease_multiplies_the_board_factor_after_enough_fails()
    {
        _config.Multipliers = new MultipliersConfig
        {
            boardItemsMultipliers = new MultiplierConfig { baseMultiplier = 1m },
            superEaseMultipliers = new MultiplierConfig { baseMultiplier = 0.5m },
        };
        var config = Level(4, "apple=3", "cup=3 lamp=3 kiwi=12");
        Preferences.LevelFailCount = 4;
        // Four fails are one short of superEase, so all four entries remain.
        Assert.Equal(4, config.GetMatchableObjects().Count);
        // Without this the cached list would come back and the new fail count would have no
        // effect.
        config.Release();
        Preferences.LevelFailCount = 5;
        Assert.True(config.IsSuperEaseLevel());
        // The board factor is now 1 x 0.5, so 18 objects become 9; cup and lamp drop out, while
        // the goal is untouched.
        Assert.Equal(new[] { "apple", "kiwi" }, config.GetMatchableObjects().Select(o => o.Info.id));
    }

    [Fact]
    public void A_goal_multiplier_that_removes_every_goal_is_ignored()
    {
        // Scaling 3 by 0.8 gives 2.4, less than one group of three, which would leave the level
        // with no goal.
        _config.Multipliers = new MultipliersConfig { goalItemsMultipliers = new MultiplierConfig { baseMultiplier = 0.8m } };
        var objects = Level(1, "apple=3", "cup=3").GetMatchableObjects();
        Assert.Contains(objects, o => o.IsTarget && o.Info.id == "apple" && o.Amount == 3);
    }

    [Fact]
    public void Easy_variant_after_enough_fails()
    {
        var config = Level(12, "apple=3", "cup=3");
        // The easy variant starts at two fails, well before the super ease count of 5.
        config.ease = 2;
        config.easyLevel = new LevelInfo { time = 90, goals = Lines("pear=3"), board = Array.Empty<PropIdCount>() };
        Preferences.LevelFailCount = 1;
        Assert.False(config.IsEasyLevel());
        Preferences.LevelFailCount = 2;
        Assert.True(config.IsEasyLevel());
        Assert.Equal(90, config.GetTime());
        Assert.Equal("pear", config.GetMatchableObjects().Single().Info.id);
        // The fail count still qualifies, but without an easy variant the level counts as normal.
        config.easyLevel = null;
        Assert.False(config.IsEasyLevel());
    }

    /// <summary>
    /// 45 gives 49.5 and rounds to 50, 55 gives 60.5 and goes down to 60, and 65 gives 71.5 and
    /// rounds to 72. The multiplier is text because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData(45, "1.1", 50)]
    [InlineData(55, "1.1", 60)]
    [InlineData(65, "1.1", 72)]
    [InlineData(60, "1", 60)]
    public void Level_time_rounds_halves_to_even(int time, string multiplier, int expected)
    {
        _config.Multipliers = new MultipliersConfig { levelTimeMultipliers = new MultiplierConfig { baseMultiplier = decimal.Parse(multiplier) } };
        var config = Level(3, "apple=3", "");
        config.normalLevel!.time = time;
        Assert.Equal(expected, config.GetTime());
    }

    [Fact]
    public void Test_level_is_one_prebuilt_goal()
    {
        var config = LevelConfig.TestLevel(77, 120, _props[0]);
        var only = config.GetMatchableObjects().Single();
        Assert.Equal((1, true, 9, "apple"), (only.InstanceId, only.IsTarget, only.Amount, only.Info.id!));
        Assert.Equal(120, config.GetTime());
        Assert.Equal(LevelDifficulty.Medium, config.difficulty);
    }

    [Fact]
    public void Built_off_the_main_thread_the_list_is_empty_and_logged()
    {
        var config = Level(3, "apple=3", "");
        List<RuntimeMatchableObject>? objects = null;
        // Join makes the worker finish before its result is read, so the assertions need no lock.
        var worker = new Thread(() => objects = config.GetMatchableObjects());
        worker.Start();
        worker.Join();
        Assert.Empty(objects!);
        Assert.Contains(_log.Errors, e => e.Contains("main thread"));
        // The refused call leaves nothing cached, so the main thread can still build the real
        // list.
        Assert.Single(config.GetMatchableObjects());
    }

    private sealed class CollectingEvents : IEventManager
    {
        public void AppendRaceStreak() { }
        public bool IsTeamEventCollecting() => true;
    }
}
