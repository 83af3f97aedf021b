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
}
