using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The one configuration of the run: every tunable value of the game as typed sections, filled from the
/// remote-config service, else the cached copy of the last remote load, else the encrypted default files.
/// <see cref="Deserialize"/> loads it and is the getter the whole game uses.
/// </summary>
public partial class Config : BaseEntity
{
    public VersionConfig? versions;
    public GeneralConfig? General = new();
    public MinLevelsConfig? MinLevels = new();
    public CostsConfig? Costs = new();
    public MultipliersConfig? Multipliers = new();
    public AdsConfig? Ads = new();
    public NickNameConfig? NickNames = new();
    public FriendsConfig? Friends = new();
    public SimulatedPlayersConfig? SimulatedPlayers = new();
    public RaceJobConfig? RaceJob = new();
    public GroupJobConfig? BullseyeJob = new();
    public GroupJobConfig? StarChampionJob = new();
    public DiscoJobConfig? DiscoJob = new();
    public WalkOfFameConfig? WalkOfFame = new();
    public int[]? LoopLevels;
    public StoreItemConfig[]? StoreItems = Array.Empty<StoreItemConfig>();
    public DailyRewardConfig[]? DailyRewards = Array.Empty<DailyRewardConfig>();
    /// <summary>Match3d level overrides as read; the level configuration gives them their type.</summary>
    public JArray? LevelOverrides = new();
    public OfferConfig[]? Offers = Array.Empty<OfferConfig>();
    public StoreConfig[]? Stores = Array.Empty<StoreConfig>();
    public KeyProgressConfig? KeyProgress = new();
    public LevelChestEventConfig? LevelChestEvent = new();
    public StarChestEventConfig? StarChestEvent = new();
    public BullseyeConfig? Bullseye = new();
    public StarChampionConfig? StarChampion = new();
    public DiscoConfig? Disco = new();
    public RaceEventConfig? RaceEvent = new();
    public TeamEventConfig? TeamEvent = new();
    public BalloonEventConfig? BalloonEvent = new();
    public PuzzleCalendarConfig? PuzzleCalendar = new();
    public BlockerActivityConfig[]? BlockerActivityConfigs = Array.Empty<BlockerActivityConfig>();
    public LuckySpinConfig? LuckySpin = new();
    public VideoMeterConfig? VideoMeter = new();
    public QuestBonanzaConfig? QuestBonanza = QuestBonanzaConfig.BuiltIn();
    public InterstitialAdConfig? InterstitialAd = new();
    public PropsConfig? PropsConfig;
    public TilesConfig? TilesConfig;

    /// <summary>The version entry of this build's number; its IsForceUpdate stops the start-up with the update dialog.</summary>
    [JsonIgnore]
    public Version? CurrentVersion
    {
        get
        {
            var code = Build().VersionCode;
            return versions?.Versions?.FirstOrDefault(v => v != null && v.VersionCode == code);
        }
    }

    /// <summary>The highest level number the game offers.</summary>
    public int GetMaxLevel() => 999999;

    /// <summary>The first store layout whose condition holds, in array order; null when none.</summary>
    public StoreConfig? GetValidStoreConfig() => Stores?.FirstOrDefault(s => s != null && s.IsConditionValid());
}
