using Newtonsoft.Json;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The stored form of the level database (content/TileMatch/LevelDatabase.json). A layer's rows are strings, one
/// character per cell: '.' empty, 'X' a plain tile, 'U' unknown, 'C' crate, 'I' ice, 'G' glue; fixed kinds are
/// listed per layer as [x, y, id].
/// </summary>
public sealed class LevelDatabaseFile
{
    public int version = 1;
    public List<EffectTemplateFile> tileEffects = new();
    public List<BackgroundData> backgroundData = new();
    public List<LevelFile> levels = new();
}

/// <summary>The settings of one effect template.</summary>
public sealed class EffectTemplateFile
{
    public TileEffectType type;
    /// <summary>Ice only: crack stages, so the hits it takes.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public int? stages;
}

/// <summary>One stored level.</summary>
public sealed class LevelFile
{
    public string editorNote = string.Empty;
    public bool useInRandomizer;
    public OrderDirection orderDirection = OrderDirection.Shuffle;
    public int elementsPerLevel = 8;
    public int coinsReward = 20;
    public int bottomLayerWidth = 10;
    public int bottomLayerHeight = 10;
    public string[] customPropIds = Array.Empty<string>();
    public List<LayerFile> layers = new();
}

/// <summary>One stored layer: rows from y = 0, and its fixed kinds.</summary>
public sealed class LayerFile
{
    public List<string> rows = new();
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public List<object[]>? props;
}
