/*
 * Loads each shipped puzzle calendar section from the content file and checks its costs, its
 * monthly win counts and the reward steps for the twelve months. The file is found by climbing
 * from the test output folder, and a section stored as a JSON string is unwrapped before it is
 * parsed.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The calendar sections the game ships: every month needs wins, the steps climb, and the whole window runs.</summary>
public sealed class ShippedPuzzleCalendarTests : FoundationFixture
{
    public static TheoryData<string> Keys => new() { "PuzzleCalendarEvent", "Test_PuzzleCalendarEvent" };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_shipped_calendar_covers_every_month_with_climbing_steps(string key)
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "content", "RemoteConfig", "values.json"))) dir = Path.GetDirectoryName(dir);
        var token = JObject.Parse(File.ReadAllText(Path.Combine(dir!, "content", "RemoteConfig", "values.json")))[key]!;
        var json = token.Type == JTokenType.String ? token.Value<string>()! : token.ToString();
        var section = Newtonsoft.Json.JsonConvert.DeserializeObject<PuzzleCalendarConfig>(json)!;

        Assert.True(section.isActive);
        // The counts are looked up by month number from 1 to 12, so a month without an entry fails
        // too.
        Assert.All(Enumerable.Range(1, 12), m => Assert.InRange(section.monthlyPlayCounts![m], 1, 5));
        Assert.True(section.outOfBoxesCost > 0);
        // The pattern also rejects a missing reward, as null doesn't match it.
        Assert.True(section.levelCompleteReward is { amount: > 0 });
        for (var month = 1; month <= 12; month++)
        {
            var steps = section.GetRewards(month, 2028);
            // Each step's reward index must equal its position in the list, starting at zero.
            Assert.Equal(Enumerable.Range(0, steps.Count), steps.Select(s => s.rewardIndex));
            // Pairs each step with the next one, so equal neighbouring scores fail as well as
            // falling ones.
            Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First.score < p.Second.score), $"month {month}");
            Assert.All(steps, s => Assert.NotEmpty(s.rewards!));
        }
    }
}
