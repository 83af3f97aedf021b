/*
 * Reads the shipped remote config values and checks that the event sections parse, run when they
 * should and hold consistent reward tables. Values finds and parses the file, Section turns one
 * key into a typed config, and the tests step a fake clock hour by hour through a week. A config
 * keeps its computed window between calls, so a test that moves the clock backwards has to call
 * SetEventRangeEpoch before asking again.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The event sections the game ships: well formed, and each event running at every hour of a week for a player who reached it.</summary>
public sealed class ShippedEventSectionsTests : FoundationFixture
{
    /// <summary>
    /// Climbs from the test output folder until a parent holds the content file. At the drive root
    /// the parent is null, the loop ends, and Path.Combine throws, so a missing file fails the test
    /// at once.
    /// </summary>
    private static JObject Values()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "content", "RemoteConfig", "values.json"))) dir = Path.GetDirectoryName(dir);
        return JObject.Parse(File.ReadAllText(Path.Combine(dir!, "content", "RemoteConfig", "values.json")));
    }

    /// <summary>
    /// A section may be stored as an object or as a string holding JSON. The string is unwrapped
    /// first, since its token's text can be parsed directly; other tokens are written back out as
    /// JSON.
    /// </summary>
    private static T Section<T>(string key) where T : class
    {
        var token = Values()[key]!;
        var json = token.Type == JTokenType.String ? token.Value<string>()! : token.ToString();
        return Newtonsoft.Json.JsonConvert.DeserializeObject<T>(json)!;
    }

    public static TheoryData<string, Type> Sections => new()
    {
        { "KeyProgressEvent", typeof(KeyProgressConfig) }, { "LevelChestEvent", typeof(LevelChestEventConfig) },
        { "StarChestEvent", typeof(StarChestEventConfig) }, { "BalloonEvent", typeof(BalloonEventConfig) },
        { "LuckySpinEvent", typeof(LuckySpinConfig) }, { "VideoMeterEvent", typeof(VideoMeterConfig) },
        { "Test_KeyProgressEvent", typeof(KeyProgressConfig) }, { "Test_BalloonEvent", typeof(BalloonEventConfig) },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_event_runs_at_every_hour_of_a_week(string key, Type type)
    {
        var token = Values()[key]!;
        var json = token.Type == JTokenType.String ? token.Value<string>()! : token.ToString();
        // The target type comes from the test data at run time, so the non-generic overload is
        // used and the result is cast to the shared base.
        var section = (BaseEventConfig)Newtonsoft.Json.JsonConvert.DeserializeObject(json, type)!;
        Assert.True(section.isActive, key);
        var monday = new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);
        // Eight days make 192 samples, from Monday 00:17 to the next Monday 23:17, so the
        // roll-over into a new week is covered as well. The same section object is asked each time
        // and must move its window forward as the clock advances.
        for (var h = 0; h < 24 * 8; h++)
        {
            WallClock.Set(monday.AddHours(h).AddMinutes(17));
            Assert.True(section.IsActiveForTimeRange(), $"{key} not running at hour {h}");
        }
    }

    [Theory]
    [InlineData("BullseyeEvent", "StarChampionEvent")]
    [InlineData("Test_BullseyeEvent", "Test_StarChampionEvent")]
    public void Bullseye_and_star_champion_take_turns_through_the_week_and_bullseye_runs_today(string bullKey, string starKey)
    {
        var bull = Section<BullseyeConfig>(bullKey);
        var star = Section<StarChampionConfig>(starKey);
        Assert.InRange(bull.groupMemberCount, 2, 5);
        Assert.InRange(star.groupMemberCount, 2, 5);
        var monday = new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);
        for (var h = 0; h < 24 * 8; h++)
        {
            WallClock.Set(monday.AddHours(h).AddMinutes(17));
            // Exclusive or fails both when the two windows overlap and when neither is open, so a
            // gap in the week is caught too.
            Assert.True(bull.IsActiveForTimeRange() ^ star.IsActiveForTimeRange(), $"hour {h}: exactly one of the two runs");
        }
        // The clock goes back here, so the window is taken afresh.
        WallClock.Set(new DateTime(2026, 12, 27, 20, 0, 0, DateTimeKind.Utc));
        // The loop left the clock on the following Monday at 23:17, more than a day after this
        // Sunday evening, so a window worked out there could lie wholly in the future.
        bull.SetEventRangeEpoch();
        Assert.True(bull.IsActiveForTimeRange());
    }

    [Theory]
    [InlineData("DiscoEvent", "NickNames")]
    [InlineData("Test_DiscoEvent", "Test_NickNames")]
    public void Disco_groups_stay_within_five_have_names_for_the_others_and_run_today_for_a_player_of_a_few_days(string key, string namesKey)
    {
        var disco = Section<DiscoConfig>(key);
        Assert.InRange(disco.groupMemberCount, 2, 5);
        // The player fills one place without needing a nickname, so a group of five needs at least
        // four names.
        Assert.True(Section<NickNameConfig>(namesKey).nicknames!.Length >= disco.groupMemberCount - 1);
        Assert.InRange(disco.minLevel, 1, 15);
        Assert.NotEmpty(disco.rankRewards!);
        Assert.NotEmpty(disco.joinReward!);
        // A window is long enough for a group's hour, and one comes round every week.
        Assert.True(disco.pDuration >= 2);
        var monday = new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);
        var open = 0;
        for (var h = 0; h < 24 * 7; h++)
        {
            WallClock.Set(monday.AddHours(h).AddMinutes(17));
            if (disco.IsActiveForTimeRange()) open++;
        }
        // Of 168 samples at least one must be open and at least one closed: the event comes round
        // within the week but doesn't run without a break.
        Assert.InRange(open, 1, 24 * 7 - 1);
        WallClock.Set(new DateTime(2026, 12, 27, 20, 0, 0, DateTimeKind.Utc));
        disco.SetEventRangeEpoch();
        Assert.True(disco.IsActiveForTimeRange());
    }

    [Fact]
    public void Key_rungs_run_from_one_without_gaps_and_chest_pools_are_weighted_alike()
    {
        var rungs = Section<KeyProgressConfig>("KeyProgressEvent").levels!.Select(l => l.level).ToList();
        // Comparing with 1, 2, 3 and so on fails on a gap, a repeat or a wrong order: rungs 1, 2,
        // 4 would differ at the third.
        Assert.Equal(Enumerable.Range(1, rungs.Count), rungs);
        foreach (var key in new[] { "LevelChestEvent", "StarChestEvent" })
        {
            // Both chest events are read through the level chest type here, as only the three
            // reward pools are looked at.
            var chest = Section<LevelChestEventConfig>(key);
            foreach (var pool in new[] { chest.reward1, chest.reward2, chest.reward3 })
            {
                Assert.NotEmpty(pool!);
                // Either each reward in a pool has a weight or none has; a pool that mixes the two
                // fails.
                Assert.True(pool!.All(r => r.weight is not null) || pool!.All(r => r.weight is null), key);
            }
        }
        var targets = Section<BalloonEventConfig>("BalloonEvent").targetStreaks!.Select(t => t.targetStreak).ToList();
        // Sorting and removing repeats changes nothing only when the targets strictly climb. For
        // example 3, 5, 5 becomes 3, 5 and fails.
        Assert.Equal(targets.OrderBy(t => t).Distinct(), targets);
        Assert.Equal(Enumerable.Range(0, targets.Count), Section<BalloonEventConfig>("BalloonEvent").targetStreaks!.Select(t => t.rewardIndex));
        var wheels = Section<LuckySpinConfig>("LuckySpinEvent").targetStreaks!;
        Assert.Equal(Enumerable.Range(0, wheels.Count), wheels.Select(w => w.rewardIndex));
        // Each wheel has to fill the popup's slots, so a shorter reward list would leave some
        // without a reward.
        Assert.All(wheels, w => Assert.True(w.rewards!.Length >= EventsUi.LuckySpinPopup.Slots));
        var thresholds = Section<VideoMeterConfig>("VideoMeterEvent").rewards!.Select(r => r.sliderValue).ToList();
        // With the first threshold above zero and the list strictly climbing, as checked next, no
        // threshold can be met before any progress is made.
        Assert.True(thresholds.Count > 0 && thresholds[0] > 0);
        Assert.Equal(thresholds.OrderBy(t => t).Distinct(), thresholds);
    }
}
