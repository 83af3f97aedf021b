using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Reads the level database from its stored form and checks every level with <see cref="LevelDataValidator"/>:
/// a level that breaks a rule is left out with a logged error, so play never meets it. A file that cannot be read
/// gives an empty database and an error, never an exception.
/// </summary>
public static class LevelDatabaseLoader
{
    /// <summary>The database's path inside the content folder.</summary>
    public const string ResourcePath = "TileMatch/LevelDatabase.json";

    public const int MinRandomizerLevels = 2;

    /// <summary>Loads the shipped database; <paramref name="createEffectTemplates"/> makes the scene objects of the effect templates.</summary>
    public static LevelDatabase LoadShipped(TilesConfig? catalogue, bool createEffectTemplates = true)
    {
        var (database, effects) = ReadShipped(catalogue);
        if (createEffectTemplates) AddEffectTemplates(database, effects);
        return database;
    }

    public static LevelDatabase FromJson(string json, TilesConfig? catalogue, bool createEffectTemplates = true)
    {
        var file = ParseFile(json);
        return file == null ? new LevelDatabase() : FromFile(file, catalogue, createEffectTemplates);
    }

    /// <summary>
    /// The stored form of the JSON text; null, with a logged error, when it is not a database. Each level, effect
    /// template and background is read on its own: one entry of a wrong shape is left out with a logged error and
    /// the others stand.
    /// </summary>
    private static LevelDatabaseFile? ParseFile(string json)
    {
        JToken? root;
        try
        {
            root = JToken.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error($"[Level Database]: the level database is not valid JSON: {e.Message}");
            return null;
        }
        if (root is not JObject obj)
        {
            Log.Error("[Level Database]: the level database is empty.");
            return null;
        }
        var file = new LevelDatabaseFile
        {
            version = obj.GetValue("version", StringComparison.OrdinalIgnoreCase) is { Type: JTokenType.Integer } v ? (int)v : 1,
            tileEffects = Entries<EffectTemplateFile>(obj, "tileEffects", "effect template"),
            backgroundData = Entries<BackgroundData>(obj, "backgroundData", "background"),
            levels = Entries<LevelFile>(obj, "levels", "level"),
        };
        return file;
    }

    // The entries of one list, each read alone; a bad one leaves a null in its place (levels keep their numbers).
    private static List<T> Entries<T>(JObject root, string name, string what) where T : class
    {
        var list = new List<T>();
        var token = root.GetValue(name, StringComparison.OrdinalIgnoreCase);
        if (token is null || token.Type == JTokenType.Null) return list;
        if (token is not JArray array)
        {
            Log.Error($"[Level Database]: {name} is not a list; it is left out.");
            return list;
        }
        for (var i = 0; i < array.Count; i++)
        {
            try
            {
                list.Add(array[i].Type == JTokenType.Null ? throw new FormatException("the entry is empty") : array[i].ToObject<T>(JsonSerializer.CreateDefault())!);
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidCastException or OverflowException)
            {
                Log.Error($"[Level Database]: {what} {i + 1} is skipped: {e.Message}");
                list.Add(null!);
            }
        }
        return list;
    }

    public static LevelDatabase FromFile(LevelDatabaseFile file, TilesConfig? catalogue, bool createEffectTemplates = true)
    {
        var database = ReadLevels(file, catalogue);
        if (createEffectTemplates) AddEffectTemplates(database, file.tileEffects);
        return database;
    }

    /// <summary>
    /// The shipped database without its effect templates, and the templates' descriptions: no scene object is made,
    /// so a worker thread can do this part; <see cref="AddEffectTemplates"/> finishes it on the main thread.
    /// </summary>
    public static (LevelDatabase Database, List<EffectTemplateFile>? Effects) ReadShipped(TilesConfig? catalogue)
    {
        string text;
        try
        {
            text = ContentPaths.ReadTextResource(ResourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"[Level Database]: cannot read {ResourcePath}: {e.Message}");
            return (new LevelDatabase(), null);
        }
        var file = ParseFile(text);
        if (file == null) return (new LevelDatabase(), null);
        return (ReadLevels(file, catalogue), file.tileEffects);
    }

    private static LevelDatabase ReadLevels(LevelDatabaseFile file, TilesConfig? catalogue)
    {
        var levels = new List<LevelData>();
        for (var i = 0; i < (file.levels?.Count ?? 0); i++)
        {
            // Already reported when it was read.
            if (file.levels![i] is null) continue;
            LevelData? level;
            try
            {
                level = Decode(file.levels[i]);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Log.Error($"[Level Database]: level {i + 1} is skipped: {e.Message}");
                continue;
            }
            if (!LevelDataValidator.Validate(level, catalogue, out var errors))
            {
                Log.Error($"[Level Database]: level {i + 1} is skipped: {string.Join("; ", errors)}");
                continue;
            }
            // Checked once as cells; kept as its stored rows until played (decoding it again gives the same cells).
            var stored = file.levels[i];
            level.KeepLayersStored(() => DecodeLayers(stored));
            levels.Add(level!);
        }
        if (levels.Count == 0) Log.Error("[Level Database]: no playable level.");
        var flagged = levels.Count(l => l.useInRandomizer);
        if (flagged < MinRandomizerLevels)
            Log.Error($"[Level Database]: only {flagged} levels are flagged for the randomizer; at least {MinRandomizerLevels} are needed.");

        var backgrounds = (file.backgroundData ?? new List<BackgroundData>()).Where(b => b != null).OrderBy(b => b.availableFromLevel).ToArray();
        return new LevelDatabase { levels = levels.ToArray(), backgroundData = backgrounds };
    }

    /// <summary>Makes the effect templates' scene objects (main thread).</summary>
    public static void AddEffectTemplates(LevelDatabase database, IEnumerable<EffectTemplateFile?>? templates)
    {
        var effects = new List<TileEffect>(database.tileEffects);
        foreach (var t in templates ?? Array.Empty<EffectTemplateFile>())
        {
            if (t == null) continue;
            var template = TileEffectTemplates.Create(t.type, t.stages ?? IceTileEffect.DefaultStages);
            if (template == null) Log.Error($"[Level Database]: no effect class for {t.type}; its template is left out.");
            else effects.Add(template);
        }
        database.tileEffects = effects.ToArray();
    }

    /// <summary>The level of its stored form; a bad cell character is a <see cref="FormatException"/>.</summary>
    public static LevelData Decode(LevelFile file)
    {
        if (file == null) throw new FormatException("the level is empty");
        return new LevelData
        {
            layers = DecodeLayers(file),
            editorNote = file.editorNote ?? string.Empty,
            useInRandomizer = file.useInRandomizer,
            orderDirection = file.orderDirection,
            elementsPerLevel = file.elementsPerLevel,
            coinsReward = file.coinsReward,
            bottomLayerWidth = file.bottomLayerWidth,
            bottomLayerHeight = file.bottomLayerHeight,
            customPropIds = (file.customPropIds ?? Array.Empty<string>()).Where(s => s != null).ToArray(),
        };
    }

    private static Layer[] DecodeLayers(LevelFile file)
    {
        var layers = new Layer[file.layers?.Count ?? 0];
        for (var k = 0; k < layers.Length; k++)
        {
            var lf = file.layers![k] ?? throw new FormatException($"layer {k} is empty");
            var rowTexts = lf.rows ?? new List<string>();
            var rows = new LayerRow[rowTexts.Count];
            for (var y = 0; y < rows.Length; y++)
            {
                var text = rowTexts[y] ?? string.Empty;
                var cells = new CellData[text.Length];
                for (var x = 0; x < text.Length; x++) cells[x] = CellOf(text[x], k, x, y);
                rows[y] = new LayerRow(cells);
            }
            var layer = new Layer(rows);
            foreach (var p in lf.props ?? new List<object[]>())
            {
                if (p is not { Length: 3 }) throw new FormatException($"layer {k} has a fixed kind entry that is not [x, y, id]");
                var x = Convert.ToInt32(p[0], System.Globalization.CultureInfo.InvariantCulture);
                var y = Convert.ToInt32(p[1], System.Globalization.CultureInfo.InvariantCulture);
                var cell = layer.GetCell(x, y) ?? throw new FormatException($"layer {k} names a fixed kind outside its grid at ({x}, {y})");
                cell.PropId = Convert.ToString(p[2], System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            }
            layers[k] = layer;
        }
        return layers;
    }

    /// <summary>The stored form of a level (the generator writes it).</summary>
    public static LevelFile Encode(LevelData level)
    {
        var file = new LevelFile
        {
            editorNote = level.editorNote,
            useInRandomizer = level.useInRandomizer,
            orderDirection = level.orderDirection,
            elementsPerLevel = level.elementsPerLevel,
            coinsReward = level.coinsReward,
            bottomLayerWidth = level.bottomLayerWidth,
            bottomLayerHeight = level.bottomLayerHeight,
            customPropIds = level.customPropIds,
        };
        foreach (var layer in level.layers)
        {
            var lf = new LayerFile();
            for (var y = 0; y < layer.rows.Length; y++)
            {
                var chars = new char[layer.rows[y].cells.Length];
                for (var x = 0; x < chars.Length; x++)
                {
                    var c = layer.rows[y].cells[x];
                    chars[x] = CharOf(c);
                    if (c.IsFilled && c.HasPropId) (lf.props ??= new List<object[]>()).Add(new object[] { x, y, c.PropId });
                }
                lf.rows.Add(new string(chars));
            }
            file.layers.Add(lf);
        }
        return file;
    }

    private static CellData CellOf(char c, int k, int x, int y) => c switch
    {
        '.' => new CellData(false),
        'X' => new CellData(true),
        'U' => new CellData(true, TileEffectType.UnknownBlocker),
        'C' => new CellData(true, TileEffectType.CrateBlocker),
        'I' => new CellData(true, TileEffectType.IceBlocker),
        'G' => new CellData(true, TileEffectType.GlueBlocker),
        _ => throw new FormatException($"layer {k} cell ({x}, {y}) has the unknown mark '{c}'"),
    };

    private static char CharOf(CellData c)
    {
        if (!c.IsFilled) return '.';
        return c.Effect switch
        {
            TileEffectType.UnknownBlocker => 'U',
            TileEffectType.CrateBlocker => 'C',
            TileEffectType.IceBlocker => 'I',
            TileEffectType.GlueBlocker => 'G',
            _ => 'X',
        };
    }
}
