/*
 * Supplies configuration values when remote ones are not to hand. Load reads one encrypted file
 * and runs a built-in fallback when the read gives null or throws; the section methods build on it
 * and, for costs, multipliers and loops, check the loaded values as well. FromDefaultFiles
 * assembles a whole configuration from these pieces, while FillCachedCopy completes an existing
 * one in place. ConfigValidator calls the same section methods to replace broken sections.
 */
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The encrypted default files under "File/Configs/" and the built-in defaults behind them. A file that is
/// missing, tampered with or truncated is logged and its section gets the built-in default.
/// </summary>
internal static class ConfigDefaults
{
    public const string Folder = "File/Configs/";

    /// <summary>The default files shipped with the game, by section.</summary>
    public static readonly string[] FileNames =
    {
        "props", "tiles", "keyProgress", "levelChest", "starChest", "general", "minLevels",
        "costs", "multipliers", "loops", "friends", "store", "storeItems",
    };

    public static ConfigBuild DefaultBuild() => ConfigBuildSettings.Build();

    /// <summary>A section from its default file, else the built-in default.</summary>
    public static T? Load<T>(string name, Func<T?> builtIn) where T : class
    {
        var path = Folder + name;
        try
        {
            var value = JSONUtils.DeserializeFromEncryptedFile<T>(path);
            if (value != null) return value;
            ConfigLog.Error("Config: default file " + path + " is empty; using the built-in default");
        }
        catch (Exception e)
        {
            ConfigLog.Error("Config: default file " + path + " is unreadable (" + e.GetType().Name + ": " + e.Message + "); using the built-in default");
        }
        // Both failures end here, a null result and an exception. The call stands outside the try,
        // so an exception from the fallback itself reaches the caller, and a fallback that returns
        // null makes Load return null.
        return builtIn();
    }

    public static GeneralConfig General() => Load<GeneralConfig>("general", () => new GeneralConfig())!;
    public static MinLevelsConfig MinLevels() => Load<MinLevelsConfig>("minLevels", () => new MinLevelsConfig())!;

    public static CostsConfig Costs()
    {
        var costs = Load<CostsConfig>("costs", BuiltInCosts)!;
        // A file can parse and still be reported by Problem; then the whole section is replaced,
        // not just the value at fault.
        return costs.Problem() == null ? costs : BuiltInCosts();
    }

    public static MultipliersConfig Multipliers()
    {
        var multipliers = Load<MultipliersConfig>("multipliers", BuiltInMultipliers)!;
        return multipliers.Problem() == null ? multipliers : BuiltInMultipliers();
    }

    public static FriendsConfig Friends()
    {
        var friends = Load<FriendsConfig>("friends", () => new FriendsConfig())!;
        // ConfigValidator asks for this section when invitationRewards is null, so the replacement
        // must carry a list even if the file leaves it out.
        friends.invitationRewards ??= Array.Empty<FriendInviteReward>();
        return friends;
    }

    public static int[] LoopLevels()
    {
        // LoopProblem treats a null from Load like an empty list, so an unreadable file, an empty
        // array and an out-of-range level all end in BuiltInLoops.
        var loops = Load<int[]>("loops", () => null);
        return ConfigValidator.LoopProblem(loops) == null ? loops! : BuiltInLoops();
    }

    /// <summary>A fresh configuration from the default files; no interstitials until a remote load.</summary>
    public static Config FromDefaultFiles() => new()
    {
        InterstitialAd = null,
        PropsConfig = Load<PropsConfig>("props", () => new PropsConfig { props = Array.Empty<Prop>() }),
        TilesConfig = Load<TilesConfig>("tiles", () => new TilesConfig { tiles = Array.Empty<Tile>() }),
        KeyProgress = Load<KeyProgressConfig>("keyProgress", () => new KeyProgressConfig()),
        LevelChestEvent = Load<LevelChestEventConfig>("levelChest", () => new LevelChestEventConfig()),
        StarChestEvent = Load<StarChestEventConfig>("starChest", () => new StarChestEventConfig()),
        General = General(),
        MinLevels = MinLevels(),
        Costs = Costs(),
        Multipliers = Multipliers(),
        LoopLevels = LoopLevels(),
        Friends = Friends(),
        Stores = Load<StoreConfig[]>("store", Array.Empty<StoreConfig>),
        StoreItems = Load<StoreItemConfig[]>("storeItems", Array.Empty<StoreItemConfig>),
    };

    /// <summary>Completes a cached copy with what the cache does not carry or may lack.</summary>
    public static void FillCachedCopy(Config c)
    {
        // The default file wins over the cached value, which is only the fallback. The lambda runs
        // inside Load, before the assignment, so it still sees the old value.
        c.PropsConfig = Load<PropsConfig>("props", () => c.PropsConfig ?? new PropsConfig { props = Array.Empty<Prop>() });
        c.TilesConfig = Load<TilesConfig>("tiles", () => c.TilesConfig ?? new TilesConfig { tiles = Array.Empty<Tile>() });
        // Only a null list triggers the reload; an empty one is kept.
        if (c.KeyProgress?.levels == null) c.KeyProgress = Load<KeyProgressConfig>("keyProgress", () => new KeyProgressConfig());
        if (c.LevelChestEvent?.reward1 == null) c.LevelChestEvent = Load<LevelChestEventConfig>("levelChest", () => new LevelChestEventConfig());
        if (c.StarChestEvent?.reward1 == null) c.StarChestEvent = Load<StarChestEventConfig>("starChest", () => new StarChestEventConfig());
        c.VideoMeter ??= new VideoMeterConfig();
        c.LuckySpin ??= new LuckySpinConfig();
        c.PuzzleCalendar ??= new PuzzleCalendarConfig();
        if (c.QuestBonanza?.quests is not { Count: > 0 }) c.QuestBonanza = QuestBonanzaConfig.BuiltIn();
        // A null moreLives replaces the whole section, so cached outOfBoxes and timeIsUp settings
        // go with it.
        if (c.Ads?.moreLives == null) c.Ads = new AdsConfig();
        c.InterstitialAd = null;
    }

    private static CostsConfig BuiltInCosts() => new()
    {
        revertCost = 100, tipCost = 100, shuffleCost = 100, freezeCost = 150, extraSlotCost = 150,
        heartCost = 300, magnetCost = 150, extraTimeCost = 150, createClanCost = 100,
        emptyBoxesCosts = new[] { 100, 200, 300 },
        timeIsUpCosts = new[] { 100, 200, 300 },
    };

    private static MultipliersConfig BuiltInMultipliers()
    {
        // Each call makes a new object, so changing one multiplier section cannot change the other
        // five.
        static MultiplierConfig One() => new() { baseMultiplier = 1m, ranges = Array.Empty<MultiplierRange>() };
        return new MultipliersConfig
        {
            rewardMultipliers = One(), levelTimeMultipliers = One(), goalItemsMultipliers = One(),
            boardItemsMultipliers = One(), superEaseMultipliers = One(), itemScaleMultipliers = One(),
        };
    }

    /// <summary>
    /// Range takes a start and a count, so this gives levels 101 to 200, all inside the 1 to 2010
    /// that LoopProblem accepts.
    /// </summary>
    private static int[] BuiltInLoops() => Enumerable.Range(101, 100).ToArray();
}
