/*
 * Follows the override file through the service, the loaded configuration and the cached copy on
 * disk. DamagedFiles pairs a kind of damage with a piece of the expected refusal message, and
 * WriteDamaged turns that kind into a file. The refusal tests first load a good HeartCost of 777
 * and wait for its cached copy, so that there is a previous state which the damaged file must
 * leave alone.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Remote;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

/// <summary>The tester's remote-config.json: a good value reaches the game, a damaged file is refused whole.</summary>
public sealed class OverrideFileTests : ConfigFixture
{
    private string CachePath => Path.Combine(DataFolder, FileConfigCache.FileName);

    /// <summary>
    /// The first string of a row selects the text in WriteDamaged and must match one of its cases
    /// exactly; the second only has to occur somewhere in the logged error.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "bad JSON", "not valid JSON" },
        { "trailing text", "not valid JSON" },
        { "a list at the top", "not a JSON object" },
        { "text for a number", "\"HeartCost\" must be a whole number" },
        { "fraction for a number", "\"HeartCost\" must be a whole number" },
        { "number for a switch", "\"IsTipActive\" must be true or false" },
        { "number for a section", "\"RaceEvent\" must be an object" },
        { "object for a list", "\"LoopLevels\" must be a list" },
        { "huge number", "\"HeartCost\" must be from 0 to 2,147,483,647" },
        { "negative cost", "\"RevertCost\" must be from 0 to 2,147,483,647" },
        { "50 MB", "more than the" },
        { "deep nesting", "not valid JSON" },
    };

    private void WriteDamaged(string damage)
    {
        // A name without a case gives null and so falls through to the 50 MB file. A misspelt row
        // would therefore test the size limit instead of its own damage.
        string? text = damage switch
        {
            "bad JSON" => "{ \"HeartCost\": 5,, }",
            "trailing text" => "{ \"HeartCost\": 5 } { \"HeartCost\": 6 }",
            "a list at the top" => "[ { \"HeartCost\": 5 } ]",
            "text for a number" => "{ \"HeartCost\": \"lots\" }",
            "fraction for a number" => "{ \"HeartCost\": 5.5 }",
            "number for a switch" => "{ \"IsTipActive\": 1 }",
            "number for a section" => "{ \"RaceEvent\": 5 }",
            "object for a list" => "{ \"LoopLevels\": { \"a\": 1 } }",
            "huge number" => "{ \"HeartCost\": 99999999999999999999999999999999 }",
            "negative cost" => "{ \"RevertCost\": -50 }",
            "deep nesting" => "{ \"RaceEvent\": " + new string('[', 5000) + new string(']', 5000) + " }",
            _ => null,
        };
        if (text is not null)
        {
            File.WriteAllText(OverridePath, text);
            return;
        }
        // 50 MB: a sparse file; it must be refused by its size before anything reads it.
        using var stream = new FileStream(OverridePath, FileMode.Create);
        // Setting the length grows the file without writing 50 MB of content, which keeps the row
        // quick.
        stream.SetLength(50L * 1024 * 1024);
    }

    [Fact]
    public void A_value_in_the_file_reaches_the_configuration_and_its_cached_copy()
    {
        var service = UseLocalService();
        WriteOverride(new Dictionary<string, object> { ["HeartCost"] = 777, ["NoSuchKey"] = 1 });

        var config = FetchAndLoad(service);

        Assert.True(GameConfig.IsRemoteConfig);
        Assert.Equal(777, config.Costs!.heartCost);
        Assert.Equal(90, config.Costs.revertCost);
        PumpUntil(() => File.Exists(CachePath));
        Assert.Contains("777", File.ReadAllText(CachePath), StringComparison.Ordinal);
        // An unknown key is only reported; it does not make the file refused, since HeartCost from
        // the same file was applied.
        Assert.True(Logged("names keys the game does not read: NoSuchKey"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_with_its_reason_and_the_previous_configuration_stays(string damage, string reason)
    {
        var service = UseLocalService();
        WriteOverride(new Dictionary<string, object> { ["HeartCost"] = 777 });
        FetchAndLoad(service);
        PumpUntil(() => File.Exists(CachePath));
        // Taken after the good load and before the damage, as the reference for the last check.
        var cached = File.ReadAllText(CachePath);

        WriteDamaged(damage);
        // The watcher sees the change first, then a fresh fetch reads the file again.
        var updates = new List<ConfigUpdateEventArgs>();
        // Subscribed only now, so the updates of the good load are not counted and the first entry
        // belongs to the damaged file.
        service.OnConfigUpdateListener += (_, a) => updates.Add(a);
        service.PollOverride();
        PumpUntil(() => updates.Count == 1);
        Assert.Equal(RemoteConfigError.ValuesUnreadable, updates[0].Error);
        // None marks that the callback has not run yet, so the wait ends on success as well as
        // failure and the assertion decides.
        var fetched = LastFetchStatus.None;
        service.FetchAsync(10000, s => fetched = s);
        PumpUntil(() => fetched != LastFetchStatus.None);

        Assert.Equal(LastFetchStatus.Failure, fetched);
        Assert.Contains(LogSink.Errors, e => e.Contains("remote-config.json refused: ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        // The old value must survive in three places: the current configuration, the service's own
        // values, and the cached file, whose text must not change at all.
        Assert.Equal(777, GameConfig.Current!.Costs!.heartCost);
        Assert.Equal(777, service.GetValue("HeartCost").LongValue);
        Assert.Equal(cached, File.ReadAllText(CachePath));
    }

    [Fact]
    public void At_start_a_damaged_file_leaves_the_cached_copy_of_the_last_good_load()
    {
        var service = UseLocalService();
        WriteOverride(new Dictionary<string, object> { ["HeartCost"] = 777 });
        FetchAndLoad(service);
        // Without this wait the reset could come before the cache is written, and the next start
        // would have no good copy to fall back on.
        PumpUntil(() => File.Exists(CachePath));

        // The next start: the file has been damaged meanwhile.
        GameConfig.ResetState();
        WriteDamaged("text for a number");
        // A new service is used because the first one still holds 777 in memory; here the value
        // can only come from the cached copy.
        var config = FetchAndLoad(UseLocalService());

        Assert.True(GameConfig.IsUsingCachedRemoteConfig);
        Assert.Equal(777, config.Costs!.heartCost);
    }
}
