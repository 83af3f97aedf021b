/*
 * Loads the level files that ship and checks them as the game would use them: against the
 * validator, through object building with and without multipliers, and through the configuration
 * lookup. The tests work through static hooks (LevelServices, UserServices) that supply props,
 * randomness, fail count and configuration, so a test sets the ones it needs before it builds
 * objects. The loops over many levels collect problems in a list and assert once at the end, so
 * one run names every bad level.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Tests.Player;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Levels;

/// <summary>Every level file that ships loads, passes the validator against the shipped props and yields its objects.</summary>
public class ShippedLevelsTests : PlayerFixture
{
    private static Prop[] ShippedProps() =>
        JSONUtils.DeserializeFromEncryptedText<PropsConfig>(ContentPaths.ReadTextResource("File/Configs/props"))!.props!;

    [Fact]
    public void Every_shipped_level_file_loads_validates_and_yields_its_objects()
    {
        var props = ShippedProps();
        LevelServices.Props = () => props;
        // A fixed seed makes the random groups draw the same props on each run, so a failure can
        // be repeated.
        LevelServices.Random = new Random(1);
        var models = props.Where(p => p.id != null).ToDictionary(p => p.id!, p => p.modelAddress);
        var play = LevelPlaySettings.FromShippedContent();
        var problems = new List<string>();
        for (var level = 1; level <= LevelNumbers.AuthoredLevelCount; level++)
        {
            var config = LevelConfigLoader.TryLoadLevelFile(level);
            if (config == null) { problems.Add(level + ": does not load"); continue; }
            problems.AddRange(LevelValidator.Validate(config, level, props, play).Select(p => level + ": " + p));
            var objects = config.GetMatchableObjects();
            // The plain sum of the normal variant, so the comparison holds only while no
            // multiplier or easy variant applies in this test.
            var expected = config.normalLevel!.goals!.Concat(config.normalLevel.board!).Sum(p => p.amount);
            if (objects.Sum(o => o.Amount) != expected) problems.Add($"{level}: {objects.Sum(o => o.Amount)} objects, file has {expected}");
            if (!objects.Any(o => o.IsTarget)) problems.Add(level + ": no goal object");
            if (objects.Any(o => o.ModelAddress == null || o.Amount % 3 != 0)) problems.Add(level + ": an object without model or whole triples");
            // Compares prop ids across the built objects: two entries ending up with the same prop
            // would merge into one kind on the board, even when each amount is a whole triple.
            if (objects.Select(o => o.Info.id).Distinct().Count() != objects.Count) problems.Add(level + ": a prop used twice");
            if (config.easyLevel != null && config.ease <= 0) problems.Add(level + ": easy variant that is never played");
            if (config.superEase <= 0) problems.Add(level + ": board factor applies from the first play");
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Past level 100 the shipped multipliers add a tenth in triples, which puts the largest entries first: a broad
    /// random group then comes before a narrower one sharing its props. Every group must still get its props, on
    /// the first try and after many fails (easy variant, super-ease factor), whatever the random draws.
    /// </summary>
    [Fact]
    public void Every_group_gets_its_props_under_the_multipliers_past_level_100()
    {
        var props = ShippedProps();
        LevelServices.Props = () => props;
        UserServices.CurrentConfig = () => new GameConfig
        {
            Multipliers = new MultipliersConfig
            {
                goalItemsMultipliers = new MultiplierConfig { baseMultiplier = 1.1m },
                boardItemsMultipliers = new MultiplierConfig { baseMultiplier = 1.1m },
                superEaseMultipliers = new MultiplierConfig { baseMultiplier = 0.7m },
            },
        };
        var problems = new List<string>();
        for (var level = 101; level <= LevelNumbers.AuthoredLevelCount; level++)
        {
            var config = LevelConfigLoader.TryLoadLevelFile(level)!;
            // Zero stands for the first try; 99 is meant to lie beyond the fail counts at which
            // the easy variant and the super-ease factor start.
            foreach (var fails in new[] { 0, 99 })
            {
                LevelServices.FailCount = () => fails;
                // The amounts after scaling but before props are drawn. It must be read after
                // FailCount is set, because the fail count decides which variant and factors
                // apply.
                var expected = config.BuildFinalObjects().Sum(e => e.amount);
                foreach (var seed in new[] { 1, 2, 3 })
                {
                    // Gives each level and seed its own repeatable draw: seed 2 at level 150 uses
                    // 2 * 7919 + 150 = 15988.
                    LevelServices.Random = new Random(seed * 7919 + level);
                    // Lets go of what the previous round built, so that this seed makes its own
                    // draw.
                    config.Release();
                    // Counts ordinary objects only, since collectables are not part of the
                    // expected sum. A group that found no prop shows up as a total that is too
                    // low.
                    var built = config.GetMatchableObjects().Where(o => o.Type == CollectableItemType.Object).Sum(o => o.Amount);
                    if (built != expected) problems.Add($"{level} at {fails} fails, seed {seed}: {built} of {expected} objects");
                }
            }
            config.Release();
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_ramp_starts_gently_and_grows()
    {
        var first = LevelConfigLoader.TryLoadLevelFile(1)!;
        var lines = first.normalLevel!.goals!.Concat(first.normalLevel.board!).ToList();
        Assert.Equal(9, lines.Sum(l => l.amount));
        Assert.Equal(3, lines.Count);
        Assert.Equal(LevelDifficulty.Medium, first.difficulty);
        Assert.Null(first.easyLevel);

        // Counts the objects of the normal variant as written in the file, without multipliers.
        // Only levels 10, 100 and 1000 are compared, so neighbouring levels are free to go up and
        // down.
        int Objects(int level)
        {
            var c = LevelConfigLoader.TryLoadLevelFile(level)!;
            return c.normalLevel!.goals!.Concat(c.normalLevel.board!).Sum(p => p.amount);
        }
        Assert.True(Objects(100) > Objects(10));
        Assert.True(Objects(1000) > Objects(100));
        Assert.Equal(LevelDifficulty.VeryHard, LevelConfigLoader.TryLoadLevelFile(20)!.difficulty);
        Assert.NotNull(LevelConfigLoader.TryLoadLevelFile(20)!.easyLevel);
    }

    [Fact]
    public void Shipped_levels_load_through_the_configuration_lookup()
    {
        UserServices.CurrentConfig = () => new GameConfig { LoopLevels = new[] { 201, 204 } };
        LevelConfig? config = null;
        GameConfig.GetLevel(2012, c => config = c);
        // The callback arrives through the game loop, so frames are run until it does. The limit
        // of 500 rounds, each with a 2 ms pause, keeps a lookup that never answers from hanging
        // the test.
        for (var i = 0; i < 500 && config == null; i++) { GameLoop.RunFrames(1); Thread.Sleep(2); }
        // The loop level supplies the content, so level stays 204 as in its file, while viewLevel
        // keeps the requested 2012.
        Assert.Equal((204, 2012), (config!.level, config.viewLevel));
    }

    [Fact]
    public void No_level_file_past_the_authored_range_ships()
    {
        // Either outcome passes: the path does not resolve at all, or it resolves to a file that
        // does not exist.
        var path = ContentPaths.TryResolve(LevelNumbers.GetLevelFilePath(LevelNumbers.AuthoredLevelCount + 1));
        Assert.False(path != null && File.Exists(path));
    }
}
