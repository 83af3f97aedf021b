/*
 * Exercises the static GameConfig loader against its sources of values: the default files, the
 * remote service with a local override file on top, and the cached copy of an earlier remote load.
 * A test arranges the source first, then calls Deserialize or the fixture's FetchAndLoad, then
 * checks the returned object and the static flags. Because that state is static, playing a second
 * run inside one test takes ResetState and a newly assigned Cache. Fetches, cache writes and live
 * updates finish later, so tests wait with PumpUntil or Settle. RecordingService wraps the real
 * service to list the keys ConfigReader asks for.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Utils;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

public sealed class ConfigLoadingTests : ConfigFixture
{
    [Fact]
    public void FreshMachineLoadsTheThirteenDefaultFiles()
    {
        var initialised = false;
        var config = GameConfig.Deserialize(() => initialised = true);

        // Checked straight after the call with no pumping in between, so the callback must have
        // run by the time Deserialize returns.
        Assert.True(initialised);
        Assert.False(GameConfig.IsRemoteConfig);
        Assert.False(GameConfig.IsUsingCachedRemoteConfig);
        // The file configuration has no interstitial section; the remote load in the next test is
        // what supplies one.
        Assert.Null(config.InterstitialAd);
        Assert.True(config.TilesConfig!.tiles!.Length >= 30);
        Assert.NotEmpty(config.PropsConfig!.props!);
        Assert.NotEmpty(config.KeyProgress!.levels!);
        Assert.NotNull(config.LevelChestEvent!.reward1);
        Assert.NotNull(config.StarChestEvent!.reward1);
        Assert.Equal(90, config.Costs!.revertCost);
        Assert.Equal(3, config.Costs.emptyBoxesCosts!.Length);
        Assert.NotNull(config.Multipliers!.rewardMultipliers);
        Assert.All(config.LoopLevels!, l => Assert.InRange(l, 1, 2010));
        Assert.NotEmpty(config.Friends!.invitationRewards!);
        Assert.True(config.General!.isTipActive);
        Assert.True(config.MinLevels!.hintMinLevel > 0);
        Assert.NotEmpty(config.StoreItems!);
        Assert.Equal("store_default", config.GetValidStoreConfig()!.id);
        Assert.DoesNotContain(LogSink.Errors, e => e.Contains("default file", StringComparison.Ordinal));
        // The getter returns the same object without loading again.
        Assert.Same(config, GameConfig.Deserialize());
    }

    [Fact]
    public void RemoteLoadServesShippedValuesWithOverridesAndCachesThem()
    {
        var service = UseLocalService();
        WriteOverride(new { RevertCost = 777 });
        var readyEvents = 0;
        // Subscribed before the load, since the event fires during it; the count must end at
        // exactly one.
        GameConfig.onRemoteConfigReady += () => readyEvents++;

        var config = FetchAndLoad(service);

        Assert.True(GameConfig.IsRemoteConfig);
        Assert.False(GameConfig.IsUsingCachedRemoteConfig);
        Assert.Equal(777, config.Costs!.revertCost);
        // The override names only RevertCost, so tipCost keeps its shipped 90: overrides apply key
        // by key, not section by section.
        Assert.Equal(90, config.Costs.tipCost);
        Assert.NotEmpty(config.Offers!);
        Assert.True(config.Bullseye!.isActive);
        Assert.NotNull(config.InterstitialAd);
        // The tile blocker schedule the level-complete strip shows: crates first, from level 25.
        Assert.Contains(config.BlockerActivityConfigs!, b => b.type == 2 && b.active && b.ranges![0].startLevel == 25);
        Assert.Equal("store_default", config.GetValidStoreConfig()!.id);
        Assert.False(config.CurrentVersion!.IsForceUpdate);
        Assert.Equal(1, readyEvents);
        // The cache file is written some time after the load returns. Resetting before it exists
        // would leave the second run below with nothing cached to read.
        PumpUntil(() => File.Exists(Path.Combine(DataFolder, FileConfigCache.FileName)));

        // Next run, offline: the cached copy, without interstitials until a remote load.
        GameConfig.ResetState();
        GameConfig.Cache = new FileConfigCache(DataFolder);
        var cached = GameConfig.Deserialize();
        Assert.True(GameConfig.IsUsingCachedRemoteConfig);
        // Both flags are true together: a cached copy still counts as remote configuration.
        Assert.True(GameConfig.IsRemoteConfig);
        Assert.Equal(777, cached.Costs!.revertCost);
        Assert.NotEmpty(cached.Offers!);
        Assert.Null(cached.InterstitialAd);
        Assert.True(cached.TilesConfig!.tiles!.Length >= 30);
    }

    [Fact]
    public void ShippedValuesGiveAWeekOfDailyRewardsThatFlyHomeAndTheAdSections()
    {
        var config = FetchAndLoad(UseLocalService());

        var days = config.DailyRewards!;
        Assert.Equal(7, days.Length);
        // Checks the first reward of days one to six only; the seventh day is a pair of rewards,
        // checked below by its count.
        Assert.All(days.Take(6), d => Assert.NotEqual(HeaderAnimationTargetType.None,
            Quenvale.Game.Economy.ItemTypeExtensions.GetHeaderAnimationTargetTypeByItemType(d.rewardItems![0].type).target));
        Assert.Equal(2, days[6].rewardItems!.Count);
        Assert.All(days.SelectMany(d => d.rewardItems!), r => Assert.True(r.amount > 0));
        Assert.True(config.Ads!.moreLives!.isActive);
        Assert.NotNull(config.Ads.moreLives.condition);
        Assert.NotNull(config.Ads.outOfBoxes);
        Assert.True(config.InterstitialAd!.isActive);
    }

    [Fact]
    public void CachedCopyLackingSectionsIsCompletedFromDefaults()
    {
        // Three kinds of damage at once: a null list, a null subsection, and an outOfBoxes value
        // that is intact but differs from the default, which shows how much of a section gets
        // replaced.
        var broken = new GameConfig { KeyProgress = new KeyProgressConfig { levels = null }, Ads = new AdsConfig { moreLives = null, outOfBoxes = new RewardedAdConfig { isActive = true } } };
        var cache = new FileConfigCache(DataFolder);
        cache.Write(JSONUtils.SerializeToJson(broken));
        GameConfig.Cache = cache;

        var config = GameConfig.Deserialize();

        Assert.True(GameConfig.IsUsingCachedRemoteConfig);
        Assert.NotEmpty(config.KeyProgress!.levels!);
        Assert.NotNull(config.Ads!.moreLives);
        // The cached copy said true here. Reading false shows that a null moreLives makes the
        // whole Ads section come from the defaults, not just the missing field.
        Assert.False(config.Ads.outOfBoxes!.isActive);
    }

    /// <summary>
    /// A production build reads plain keys unless ForceTestVersion selects the test ones: "1.2.2"
    /// does, while "1.0.0" and an empty value do not. A test build uses the Test_ keys even with an
    /// empty ForceTestVersion. The costs 444 and 555 tell which key was read.
    /// </summary>
    [Theory]
    [InlineData(true, "", "", 444)]
    [InlineData(true, "1.2.2", "Test_", 555)]
    [InlineData(true, "1.0.0", "", 444)]
    [InlineData(false, "", "Test_", 555)]
    public void KeyPrefixFollowsBuildAndForceTestVersion(bool isProd, string forceTestVersion, string prefix, int revertCost)
    {
        SetBuild(isProd);
        var service = UseLocalService();
        // Both twins of RevertCost are present, so a wrong prefix gives a wrong number instead of
        // a missing one. Test_StoreItem is JSON text inside a string, not a nested array.
        WriteOverride(new Dictionary<string, object>
        {
            ["ForceTestVersion"] = forceTestVersion,
            ["RevertCost"] = 444,
            ["Test_RevertCost"] = 555,
            ["Test_StoreItem"] = "[{\"id\":\"only_test_item\"}]",
        });

        var config = FetchAndLoad(service);

        Assert.Equal(prefix, GameConfig.ConfigStartName);
        Assert.Equal(revertCost, config.Costs!.revertCost);
        // Single throws unless exactly one of the two ids is listed, so this also proves that the
        // Test_ list replaces the plain one: with the prefix only_test_item is found and
        // coins_1000 is gone, without it the reverse.
        Assert.Equal(prefix == "Test_", config.StoreItems!.Single(i => i.id == "only_test_item" || i.id == "coins_1000").id == "only_test_item");
    }

    [Fact]
    public void RealTimeUpdateOfTestKeysOnlyIsIgnoredInProduction()
    {
        var service = UseLocalService();
        WriteOverride(new Dictionary<string, object> { ["RevertCost"] = 100 });
        var config = FetchAndLoad(service);
        Assert.Equal(100, config.Costs!.revertCost);

        // RevertCost is repeated with its old value so that Test_RevertCost is the only key that
        // changes.
        WriteOverride(new Dictionary<string, object> { ["RevertCost"] = 100, ["Test_RevertCost"] = 1 });
        // Pushes the timestamp forward, so this write differs from the previous one even when both
        // fall within the file system's time resolution. The later write uses ten seconds to stay
        // ahead of this one.
        File.SetLastWriteTimeUtc(OverridePath, DateTime.UtcNow.AddSeconds(5));
        service.PollOverride();
        PumpUntil(() => Logged("Updated keys: Test_RevertCost"));
        // The log line only shows that the update was noticed. Settling gives an unwanted reload
        // time to happen before the check that the object is still the same.
        Settle();
        Assert.Same(config, GameConfig.Current);

        // Now a plain key changes along with the test key, and one plain key is enough to trigger
        // the reload.
        WriteOverride(new Dictionary<string, object> { ["RevertCost"] = 333, ["Test_RevertCost"] = 2 });
        File.SetLastWriteTimeUtc(OverridePath, DateTime.UtcNow.AddSeconds(10));
        service.PollOverride();
        PumpUntil(() => GameConfig.Current!.Costs!.revertCost == 333);
        Assert.True(GameConfig.IsRemoteConfig);
    }

    [Fact]
    public void RealTimeUpdateOfTestKeysIsAppliedInATestBuild()
    {
        SetBuild(isProd: false);
        var service = UseLocalService();
        var config = FetchAndLoad(service);
        Assert.Equal(90, config.Costs!.revertCost);

        // The same kind of change that production ignores must reload here, because a test build
        // reads the Test_ keys: 90 becomes 12.
        WriteOverride(new Dictionary<string, object> { ["Test_RevertCost"] = 12 });
        service.PollOverride();
        PumpUntil(() => GameConfig.Current!.Costs!.revertCost == 12);
    }

    [Fact]
    public void FailedRemoteLoadKeepsThePreviousConfigurationAndRetriesWithNewValues()
    {
        var service = UseLocalService();
        // The file itself is valid JSON, so the fetch can succeed; the failure comes later, when
        // the text held in MinLevelsConfig is parsed.
        WriteOverride(new Dictionary<string, object> { ["MinLevelsConfig"] = "{not json", ["RevertCost"] = 1 });

        var config = FetchAndLoad(service);

        Assert.False(GameConfig.IsRemoteConfig);
        Assert.False(GameConfig.IsLoading);
        // RevertCost = 1 was readable, yet 90 stays: one unparsable section discards the whole
        // remote load, not just itself.
        Assert.Equal(90, config.Costs!.revertCost);
        Assert.True(Logged("Config:UpdateValues =>"));
        // The getter does not start the same failing load again.
        Assert.Same(config, GameConfig.Deserialize());
        Assert.False(GameConfig.IsLoading);

        WriteOverride(new Dictionary<string, object> { ["RevertCost"] = 2 });
        var fixedConfig = FetchAndLoad(service);
        Assert.True(GameConfig.IsRemoteConfig);
        Assert.Equal(2, fixedConfig.Costs!.revertCost);
    }

    [Fact]
    public void UnreadableOverrideFileFailsTheFetchAndDefaultsServe()
    {
        var service = UseLocalService();
        // Unlike a bad section inside a valid file, this breaks the file as a whole, so the
        // failure already shows in the service's LastFetchStatus.
        File.WriteAllText(OverridePath, "{ this is not json");

        var config = FetchAndLoad(service);

        Assert.Equal(LastFetchStatus.Failure, service.LastFetchStatus);
        Assert.False(GameConfig.IsRemoteConfig);
        Assert.Equal(90, config.Costs!.revertCost);
    }

    [Fact]
    public void SectionsWithTooShortArraysFallBackToTheirShippedDefaults()
    {
        var service = UseLocalService();
        // Each entry parses but fails a section check: one cost where three are needed,
        // multipliers without ranges, and a loop level of 9999 outside 1 to 2010.
        WriteOverride(new Dictionary<string, object>
        {
            ["RevertCost"] = 5,
            ["EmptyBoxesCosts"] = "[100]",
            ["RewardMultipliers"] = "{\"baseMultiplier\":3}",
            ["LoopLevels"] = "[5, 9999]",
        });

        var config = FetchAndLoad(service);

        // An invalid section does not fail the load, in contrast to unparsable JSON: the
        // configuration still counts as remote.
        Assert.True(GameConfig.IsRemoteConfig);
        // The override's 5 was fine by itself, but it shares the Costs section with the short
        // list, so the section returns to its defaults together.
        Assert.Equal(90, config.Costs!.revertCost);
        Assert.Equal(new[] { 100, 200, 300 }, config.Costs.emptyBoxesCosts);
        Assert.NotNull(config.Multipliers!.rewardMultipliers!.ranges);
        Assert.All(config.LoopLevels!, l => Assert.InRange(l, 1, 2010));
        Assert.True(Logged("Config: Costs is invalid"));
        Assert.True(Logged("Config: Multipliers is invalid"));
        Assert.True(Logged("Config: LoopLevels is invalid"));
    }

    [Fact]
    public void TamperedOrTruncatedDefaultFilesGiveBuiltInDefaults()
    {
        var content = Path.Combine(DataFolder, "content");
        // Works on a copy, so the shipped content that other tests read stays intact. SetRoot must
        // come before Deserialize, which would otherwise read the undamaged files.
        CopyDirectory(ShippedContent, content);
        var costs = Path.Combine(content, "File", "Configs", "costs.txt");
        var text = File.ReadAllText(costs).ToCharArray();
        // Picks a letter that differs from the one already there, so the text is sure to change.
        // The file must be longer than 120 characters.
        text[120] = text[120] == 'A' ? 'B' : 'A';
        File.WriteAllText(costs, new string(text));
        var loops = Path.Combine(content, "File", "Configs", "loops.txt");
        File.WriteAllText(loops, File.ReadAllText(loops)[..30]);
        File.Delete(Path.Combine(content, "File", "Configs", "friends.txt"));
        ContentPaths.SetRoot(content);

        var config = GameConfig.Deserialize();

        // 100 is the built-in value, while the shipped file gives 90, so this tells which of the
        // two defaults was used.
        Assert.Equal(100, config.Costs!.revertCost);
        Assert.Equal(3, config.Costs.timeIsUpCosts!.Length);
        Assert.NotEmpty(config.LoopLevels!);
        Assert.NotNull(config.Friends!.invitationRewards);
        Assert.True(Logged("default file File/Configs/costs is unreadable"));
        Assert.True(Logged("default file File/Configs/loops is unreadable"));
        Assert.True(Logged("default file File/Configs/friends is unreadable"));
        Assert.True(config.TilesConfig!.tiles!.Length >= 30);
    }

    [Fact]
    public void ShippedValuesHoldEveryKeyTheConfigurationReadsWithTestTwins()
    {
        var service = UseLocalService();
        var fetched = LastFetchStatus.None;
        service.FetchAsync(10000, s => fetched = s);
        PumpUntil(() => fetched != LastFetchStatus.None);
        service.ActivateAsync(_ => { });
        Settle(50);
        foreach (var prefix in new[] { "", "Test_" })
        {
            var recorder = new RecordingService(service);
            ConfigReader.Read(recorder, prefix, null, GameConfig.Build());
            // Assert.All passes on an empty list, so this minimum keeps the next check from
            // succeeding because nothing was read.
            Assert.True(recorder.Read.Count >= 40);
            Assert.All(recorder.Read, key => Assert.True(service.GetValue(key).Exists, key + " is missing from the shipped values"));
        }
        // Checked apart from the loop and without a prefix, since this key decides which prefix
        // applies.
        Assert.True(service.GetValue("ForceTestVersion").Exists);
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders are created before files because File.Copy does not create them. Relative paths
        // keep the layout: from/File/Configs/costs.txt lands in to/File/Configs/costs.txt.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Forwards fetches, activation and values to the wrapped service, so ConfigReader gets real
    /// answers while the keys it asks for are collected.
    /// </summary>
    private sealed class RecordingService(IRemoteConfigService inner) : IRemoteConfigService
    {
        public List<string> Read { get; } = new();
        public LastFetchStatus LastFetchStatus => inner.LastFetchStatus;
        public int ActivationCount => inner.ActivationCount;
        public IReadOnlyCollection<string> Keys => inner.Keys;
        public void FetchAsync(int timeoutMilliseconds, Action<LastFetchStatus> onCompleted) => inner.FetchAsync(timeoutMilliseconds, onCompleted);
        public void ActivateAsync(Action<bool> onCompleted) => inner.ActivateAsync(onCompleted);
        /// <summary>
        /// Subscriptions are dropped on purpose: only the reads matter here, and no update is
        /// delivered through this wrapper.
        /// </summary>
        public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener { add { } remove { } }

        public IRemoteConfigValue GetValue(string key)
        {
            // Recorded before the lookup, so a key the service lacks is still listed and can be
            // reported by name.
            Read.Add(key);
            return inner.GetValue(key);
        }
    }
}
