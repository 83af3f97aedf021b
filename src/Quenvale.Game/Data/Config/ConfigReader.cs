/*
 * Turns remote values into a fresh Config. Read looks up each key as prefix plus name, converts it
 * through small local functions and fills a new object, so an exception part way leaves the
 * current configuration as it was. PickVersion reduces the version list to the entry for this
 * device type. Sizes are not checked here; that is the work of ConfigValidator.Validate. Read does
 * not take LoadGate itself, so the caller has to hold it around the load.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Remote;

namespace Quenvale.Game.Data.Config;

/// <summary>Builds a whole new configuration from the remote values under a key prefix.</summary>
internal static class ConfigReader
{
    /// <summary>Held by every load, so a fetch-driven load and a real-time update never write at once.</summary>
    public static readonly object LoadGate = new();

    public static Config Read(IRemoteConfigService service, string prefix, Config? current, ConfigBuild build)
    {
        IRemoteConfigValue V(string key) => service.GetValue(prefix + key);
        string S(string key) => V(key).StringValue;
        // A blank value gives null, not an empty object; unreadable JSON throws and ends the whole
        // read.
        T? J<T>(string key) => ConfigJson.Deserialize<T>(S(key));
        // The checked cast throws OverflowException for a value outside the int range, such as
        // 3000000000, which an unchecked cast would turn into -1294967296.
        int I(string key) => checked((int)V(key).LongValue);

        // Props and tiles are not read from remote keys. The current objects are carried over by
        // reference, so old and new configuration share them; without them the default files are
        // read, and null remains if that fails.
        var c = new Config
        {
            PropsConfig = current?.PropsConfig ?? ConfigDefaults.Load<PropsConfig>("props", () => null),
            TilesConfig = current?.TilesConfig ?? ConfigDefaults.Load<TilesConfig>("tiles", () => null),
        };

        var versionList = J<List<VersionConfig>>("Versions");
        if (versionList != null) c.versions = PickVersion(versionList, build);

        c.General = new GeneralConfig
        {
            leaderboardRealTimeUpdate = V("LeaderboardRealTimeUpdate").BooleanValue,
            LeaderboardRealTimeUpdateDuration = I("LeaderboardRealTimeUpdateDuration"),
            extraTimeDuration = I("ExtraTimeDuration"),
            rejoiningDurationOfKickedUser = I("RejoiningDurationOfKickedUser"),
            isTipActive = V("IsTipActive").BooleanValue,
            tipStartDuration = V("TipStartDuration").LongValue,
            tipCycleDuration = V("TipCycleDuration").LongValue,
        };
        // From here on a blank value overwrites the field's initializer with null. Validate
        // replaces a null MinLevels, Friends or LoopLevels, but lets a null event section through,
        // so readers of those must allow for null.
        c.MinLevels = J<MinLevelsConfig>("MinLevelsConfig");
        c.Costs = new CostsConfig
        {
            revertCost = I("RevertCost"),
            tipCost = I("TipCost"),
            shuffleCost = I("ShuffleCost"),
            freezeCost = I("FreezeCost"),
            heartCost = I("HeartCost"),
            magnetCost = I("MagnetCost"),
            extraTimeCost = I("ExtraTimeCost"),
            createClanCost = I("CreateClanCost"),
            emptyBoxesCosts = J<int[]>("EmptyBoxesCosts"),
            timeIsUpCosts = J<int[]>("TimeIsUpCosts"),
            extraSlotCost = I("ExtraSlotCost"),
        };
        c.Multipliers = new MultipliersConfig
        {
            rewardMultipliers = J<MultiplierConfig>("RewardMultipliers"),
            levelTimeMultipliers = J<MultiplierConfig>("LevelTimeMultipliers"),
            goalItemsMultipliers = J<MultiplierConfig>("GoalItemsMultipliers"),
            boardItemsMultipliers = J<MultiplierConfig>("BoardItemsMultipliers"),
            superEaseMultipliers = J<MultiplierConfig>("SuperEaseMultipliers"),
            itemScaleMultipliers = J<MultiplierConfig>("ItemScaleMultipliers"),
        };
        c.Ads = new AdsConfig
        {
            outOfBoxes = J<RewardedAdConfig>("OutOfBoxesAdConfig"),
            timeIsUp = J<TimeIsUpRewardedAdConfig>("TimeIsUpAdConfig"),
            moreLives = J<MoreLivesRewardedAdConfig>("MoreLivesAdConfig"),
        };
        c.InterstitialAd = J<InterstitialAdConfig>("InterstitialAdConfig");
        c.LoopLevels = J<int[]>("LoopLevels");
        c.KeyProgress = J<KeyProgressConfig>("KeyProgressEvent");
        c.LevelChestEvent = J<LevelChestEventConfig>("LevelChestEvent");
        c.StarChestEvent = J<StarChestEventConfig>("StarChestEvent");
        c.NickNames = J<NickNameConfig>("NickNames");
        c.Bullseye = J<BullseyeConfig>("BullseyeEvent");
        c.StarChampion = J<StarChampionConfig>("StarChampionEvent");
        c.Friends = J<FriendsConfig>("Friends");
        // Validate does not look at this section or the four job sections below, so the fallback
        // that keeps them non-null is made here.
        c.SimulatedPlayers = J<SimulatedPlayersConfig>("SimulatedPlayers") ?? new SimulatedPlayersConfig();
        c.RaceJob = J<RaceJobConfig>("RaceJob") ?? new RaceJobConfig();
        c.BullseyeJob = J<GroupJobConfig>("BullseyeJob") ?? new GroupJobConfig();
        c.StarChampionJob = J<GroupJobConfig>("StarChampionJob") ?? new GroupJobConfig();
        c.DiscoJob = J<DiscoJobConfig>("DiscoJob") ?? new DiscoJobConfig();
        c.WalkOfFame = J<WalkOfFameConfig>("WalkOfFame");
        c.DailyRewards = J<DailyRewardConfig[]>("DailyBonus");
        c.LevelOverrides = J<JArray>("LevelOverrides");
        c.TeamEvent = J<TeamEventConfig>("TeamEvent");
        c.BalloonEvent = J<BalloonEventConfig>("BalloonEvent");
        c.RaceEvent = J<RaceEventConfig>("RaceEvent");
        c.Offers = J<OfferConfig[]>("Offer");
        c.Stores = J<StoreConfig[]>("Store");
        c.StoreItems = J<StoreItemConfig[]>("StoreItem");
        c.Disco = J<DiscoConfig>("DiscoEvent");
        c.BlockerActivityConfigs = J<BlockerActivityConfig[]>("BlockerActivityConfig");
        c.PuzzleCalendar = J<PuzzleCalendarConfig>("PuzzleCalendarEvent");
        c.LuckySpin = J<LuckySpinConfig>("LuckySpinEvent");
        c.VideoMeter = J<VideoMeterConfig>("VideoMeterEvent");
        // QuestBonanza is not assigned above and keeps the built-in value of its initializer.
        return c;
    }

    /// <summary>
    /// The entry of this build's device type; a build number it does not list is told to update. A list
    /// without an entry for this device type forces nothing (logged).
    /// </summary>
    internal static VersionConfig? PickVersion(List<VersionConfig> list, ConfigBuild build)
    {
        // The first match wins; a second entry for the same device type is ignored.
        var entry = list.FirstOrDefault(v => v != null && v.DeviceType == build.DeviceType);
        if (entry == null)
        {
            ConfigLog.Error("Config: Versions has no entry for device type " + build.DeviceType + "; the version is not forced to update");
            return null;
        }
        // A null list forces nothing, whereas an empty list goes on to the code below and forces
        // the update.
        if (entry.Versions == null)
        {
            ConfigLog.Error("Config: Versions entry for device type " + build.DeviceType + " lists no versions; the version is not forced to update");
            return null;
        }
        // The check below reads VersionCode without a null test, so null elements have to go
        // first.
        entry.Versions.RemoveAll(v => v == null);
        // With codes 55 and 56 listed and build 57 running, an entry 57 with IsForceUpdate set is
        // added, and CurrentVersion can then find it by number. If 57 is already listed, its own
        // flag stands.
        if (!entry.Versions.Any(v => v.VersionCode == build.VersionCode))
            entry.Versions.Add(new Version { VersionCode = build.VersionCode, IsForceUpdate = true });
        return entry;
    }
}
