/*
 * Runs LevelValidator on small hand-built levels and prop lists and checks the problem texts it
 * returns. The first tests break one sound level in a single way per case. The later ones use
 * random groups, "!tag" entries that draw props by tag, together with play settings whose
 * multipliers and fail counts change the order in which the groups draw. A group is in trouble
 * when earlier entries can use up the props it could take, so board order decides those cases. The
 * assertions match message text, so rewording a validator message breaks them.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;

namespace Quenvale.Game.Tests.Levels;

public class LevelValidatorTests
{
    private static readonly Prop[] Props =
    {
        new() { id = "apple", tags = new[] { "fruit" } },
        new() { id = "pear", tags = new[] { "fruit" } },
        new() { id = "cup", tags = new[] { "home" } },
    };

    /// <summary>
    /// Builds a new config on each call, because the fault cases change it in place. It must have
    /// no problems of its own, or a case could pass on a fault it did not cause.
    /// </summary>
    private static LevelConfig Valid() => new()
    {
        level = 4,
        superEase = 3,
        normalLevel = new LevelInfo { time = 60, goals = new[] { new PropIdCount("apple", 3) }, board = new[] { new PropIdCount("cup", 6) } },
    };

    [Fact]
    public void A_sound_level_has_no_problems()
    {
        Assert.Empty(LevelValidator.Validate(Valid(), 4, Props));
    }

    /// <summary>
    /// Pairs the text a problem must contain with the change that causes it. The changes rely on
    /// the values in Valid: "is listed twice" works because apple is already the goal, and "may
    /// find no free prop" because apple and pear, the two fruit props, are both placed before
    /// "!fruit" draws. The level 5 case alters nothing, since the level is already 4; its mismatch
    /// comes from the number the test passes.
    /// </summary>
    public static TheoryData<string, Action<LevelConfig>> Faults => new()
    {
        { "the file is level 5", c => c.level = 4 },
        { "not whole triples", c => c.normalLevel!.goals![0].amount = 4 },
        { "no goals", c => c.normalLevel!.goals = Array.Empty<PropIdCount>() },
        { "time must be above 0", c => c.normalLevel!.time = 0 },
        { "not in the props catalogue", c => c.normalLevel!.board = new[] { new PropIdCount("ghost", 3) } },
        { "may find no free prop", c => c.normalLevel!.board = new[] { new PropIdCount("pear", 3), new PropIdCount("!fruit", 3) } },
        { "is listed twice", c => c.normalLevel!.board = new[] { new PropIdCount("apple", 3) } },
        { "no normal variant", c => c.normalLevel = null },
        { "unknown difficulty", c => c.difficulty = (LevelDifficulty)9 },
        { "el: no goals", c => c.easyLevel = new LevelInfo { time = 5 } },
        { "is a random group", c => c.normalLevel!.goals = new[] { new PropIdCount("!fruit", 3) } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_are_reported(string expected, Action<LevelConfig> breakIt)
    {
        var config = Valid();
        breakIt(config);
        Assert.Contains(LevelValidator.Validate(config, expected == "the file is level 5" ? 5 : 4, Props), p => p.Contains(expected));
    }

    // Two narrow "red" props that the broad "toy" group shares with three more; "home" props for fixed entries.
    private static readonly Prop[] Shared =
    {
        new() { id = "ball_red", tags = new[] { "toy", "red" } },
        new() { id = "car_red", tags = new[] { "toy", "red" } },
        new() { id = "kite", tags = new[] { "toy" } },
        new() { id = "drum", tags = new[] { "toy" } },
        new() { id = "yoyo", tags = new[] { "toy" } },
        new() { id = "cup", tags = new[] { "home" } },
        new() { id = "plate", tags = new[] { "home" } },
        new() { id = "spoon", tags = new[] { "home" } },
        new() { id = "bowl", tags = new[] { "home" } },
    };

    /// <summary>
    /// The goal takes cup, which leaves three home props for the board. The fail counts in the
    /// expected messages come from here: ease = 2 gives "el at 2 fails" and superEase = 4 gives "nl
    /// at 4 fails".
    /// </summary>
    private static LevelConfig Grouped(params PropIdCount[] board) => new()
    {
        level = 300,
        ease = 2,
        superEase = 4,
        normalLevel = new LevelInfo { time = 60, goals = new[] { new PropIdCount("cup", 3) }, board = board },
    };

    // Scaled up by a little, the three small entries come first (one of them grown), then the rest from the
    // largest down: the broad group before the narrow one.
    private static PropIdCount[] NarrowThenBroad() => new[]
    {
        new PropIdCount("!red", 6), new PropIdCount("!toy", 15),
        new PropIdCount("plate", 3), new PropIdCount("spoon", 3), new PropIdCount("bowl", 3),
    };

    /// <summary>
    /// The multipliers have no ranges, so a factor does not depend on the level. A superEase of 1
    /// still has an effect: from the super-ease fail count the board is reordered even though no
    /// amount changes.
    /// </summary>
    private static LevelPlaySettings Play(decimal goal, decimal board, decimal superEase = 1m, params int[] loops) => new(
        new[]
        {
            new MultipliersConfig
            {
                goalItemsMultipliers = new MultiplierConfig { baseMultiplier = goal },
                boardItemsMultipliers = new MultiplierConfig { baseMultiplier = board },
                superEaseMultipliers = new MultiplierConfig { baseMultiplier = superEase },
            },
        },
        loops);

    /// <summary>
    /// The space after the group name keeps "!red" from matching a longer name that begins the same
    /// way.
    /// </summary>
    private static bool About(string problem, string variant, string group) =>
        problem.StartsWith(variant, StringComparison.Ordinal) && problem.Contains(group + " ", StringComparison.Ordinal) &&
        problem.Contains("may find no free prop", StringComparison.Ordinal);

    [Fact]
    public void A_broad_group_moved_before_a_narrow_one_by_the_multipliers_is_reported()
    {
        var config = Grouped(NarrowThenBroad());
        // In the configured order the narrow group comes first and always finds a red prop.
        Assert.Empty(LevelValidator.Validate(config, 300, Shared));
        // Looks only at zero fails instead of expecting an empty list: at four fails the
        // super-ease factor of 1 still puts the largest entry first, and "!red" is then reported.
        Assert.DoesNotContain(LevelValidator.Validate(config, 300, Shared, Play(1m, 1m)), p => p.StartsWith("nl at 0 fails", StringComparison.Ordinal));
        // Scaled by 1.1 the broad group may take all five toys, the two red ones among them.
        var problems = LevelValidator.Validate(config, 300, Shared, Play(1.1m, 1.1m));
        Assert.Contains(problems, p => About(p, "nl at 0 fails with goals x1.1, board x1.1", "!red"));
        // The broad group also has kite, drum and yoyo, which "!red" cannot take, so it finds a
        // prop in either order.
        Assert.DoesNotContain(problems, p => p.Contains("!toy ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("!red", 6, "!home", 12)] // no prop in common
    [InlineData("!toy", 30, "!home", 3)]
    public void Groups_that_leave_each_other_a_prop_pass_in_every_variant(string first, int a, string second, int b)
    {
        var config = Grouped(new PropIdCount(first, a), new PropIdCount(second, b), new PropIdCount("plate", 3));
        // The easy board holds the two groups the other way round, so both drawing orders are
        // checked.
        config.easyLevel = new LevelInfo { time = 60, goals = config.normalLevel!.goals, board = new[] { new PropIdCount(second, b), new PropIdCount(first, a) } };
        foreach (var play in new[] { Play(1m, 1m), Play(1.1m, 1.1m, 0.7m), Play(1.1m, 1.5m, 0.5m), Play(0.8m, 0.5m, 2m) })
            Assert.Empty(LevelValidator.Validate(config, 300, Shared, play));
    }

    [Fact]
    public void The_easy_variant_and_the_super_ease_factor_are_checked_at_their_fail_counts()
    {
        // Only the easy variant has the broad group first.
        var config = Grouped(new PropIdCount("!red", 3), new PropIdCount("!toy", 3));
        // Fifteen objects are five triples, enough to use up the five toys before "!red" draws. In
        // the normal board "!toy" has a single triple, so a red prop remains whichever group goes
        // first.
        config.easyLevel = new LevelInfo { time = 60, goals = config.normalLevel!.goals, board = new[] { new PropIdCount("!toy", 15), new PropIdCount("!red", 3) } };
        var problems = LevelValidator.Validate(config, 300, Shared, Play(1m, 1m));
        Assert.Contains(problems, p => About(p, "el at 2 fails", "!red"));
        Assert.DoesNotContain(problems, p => p.StartsWith("nl", StringComparison.Ordinal));

        // The super-ease factor (from four fails) orders the board by the scaling rule, largest down.
        config = Grouped(NarrowThenBroad());
        config.ease = 0;
        problems = LevelValidator.Validate(config, 300, Shared, Play(1m, 1m, 1m));
        Assert.Contains(problems, p => About(p, "nl at 4 fails", "!red"));
        Assert.DoesNotContain(problems, p => p.StartsWith("nl at 0 fails", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loop_level_is_checked_with_the_bands_past_the_authored_range()
    {
        // Levels 1 to 2500 get factor 1 and later ones fall back to the base of 1.1. Level 300 can
        // therefore meet 1.1 only when it is replayed as a loop level under a higher number.
        var bands = new MultiplierConfig { baseMultiplier = 1.1m, ranges = new[] { new MultiplierRange { start = 1, end = 2500, multiplier = 1m } } };
        LevelPlaySettings PlayWithLoops(params int[] loops) => new(
            new[] { new MultipliersConfig { goalItemsMultipliers = bands, boardItemsMultipliers = bands, superEaseMultipliers = new MultiplierConfig { baseMultiplier = 1m } } },
            loops);
        // Sorted by board factor, so the test does not depend on the order in which the
        // combinations are returned.
        Assert.Equal(new[] { (1m, 1m, 1m), (1.1m, 1.1m, 1m) }, PlayWithLoops(300).MultipliersFor(300).OrderBy(m => m.Board));
        Assert.Equal(new[] { (1m, 1m, 1m) }, PlayWithLoops(300).MultipliersFor(301));

        var config = Grouped(NarrowThenBroad());
        Assert.Contains(LevelValidator.Validate(config, 300, Shared, PlayWithLoops(300)), p => About(p, "nl at 0 fails with goals x1.1", "!red"));
        // With no loop levels, 300 is played only as itself, inside the band, and the 1.1 factor
        // must not be tried.
        Assert.DoesNotContain(LevelValidator.Validate(config, 300, Shared, PlayWithLoops()), p => p.Contains("x1.1", StringComparison.Ordinal));
    }
}
