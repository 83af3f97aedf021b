/*
 * Derives the shipped configuration from JSON sources and compares it with what is on disk. Build
 * and Check share ReadSource and ComposeValues, so both work from the same idea of the right
 * content. Each default file is encrypted on its own by Encrypt, while the values file is plain
 * JSON put together from hand-written values and parts of the default sources. The layout supplies
 * all paths, and the one password serves both encryption and checking.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.ContentTool;

/// <summary>
/// Builds the shipped configuration content from plain-JSON sources: the encrypted default files and the
/// remote values file (with its "Test_" twins), and checks that what is shipped matches the sources.
/// Encryption is reproducible: salt and IV are derived from the key, the file name and the text.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>
    /// Does two jobs in ComposeValues: it names the twins and marks the entries that must not get
    /// one.
    /// </summary>
    public const string TestPrefix = "Test_";
    public const string EncryptedExtension = ".txt";

    /// <summary>The default files and the type each must parse into.</summary>
    public static readonly IReadOnlyDictionary<string, Type> DefaultFiles = new Dictionary<string, Type>
    {
        ["props"] = typeof(Quenvale.Game.Data.Config.PropsConfig),
        ["tiles"] = typeof(Quenvale.Game.Data.Config.TilesConfig),
        ["keyProgress"] = typeof(Quenvale.Game.Data.Config.KeyProgressConfig),
        ["levelChest"] = typeof(Quenvale.Game.Data.Config.LevelChestEventConfig),
        ["starChest"] = typeof(Quenvale.Game.Data.Config.StarChestEventConfig),
        ["general"] = typeof(Quenvale.Game.Data.Config.GeneralConfig),
        ["minLevels"] = typeof(Quenvale.Game.Data.Config.MinLevelsConfig),
        ["costs"] = typeof(Quenvale.Game.Data.Config.CostsConfig),
        ["multipliers"] = typeof(Quenvale.Game.Data.Config.MultipliersConfig),
        ["loops"] = typeof(int[]),
        ["friends"] = typeof(Quenvale.Game.Data.Config.FriendsConfig),
        ["store"] = typeof(Quenvale.Game.Data.Config.StoreConfig[]),
        ["storeItems"] = typeof(Quenvale.Game.Data.Config.StoreItemConfig[]),
    };

    /// <summary>
    /// Pairs the name in the values file with the field in the source JSON. The field lookup is
    /// case-sensitive, so each field is spelled exactly as its source has it, capitals included.
    /// </summary>
    private static readonly (string Key, string Field)[] GeneralKeys =
    {
        ("LeaderboardRealTimeUpdate", "leaderboardRealTimeUpdate"), ("LeaderboardRealTimeUpdateDuration", "LeaderboardRealTimeUpdateDuration"),
        ("ExtraTimeDuration", "extraTimeDuration"), ("RejoiningDurationOfKickedUser", "rejoiningDurationOfKickedUser"),
        ("IsTipActive", "isTipActive"), ("TipStartDuration", "tipStartDuration"), ("TipCycleDuration", "tipCycleDuration"),
    };

    private static readonly (string Key, string Field)[] CostKeys =
    {
        ("RevertCost", "revertCost"), ("TipCost", "tipCost"), ("ShuffleCost", "shuffleCost"), ("FreezeCost", "freezeCost"),
        ("HeartCost", "heartCost"), ("MagnetCost", "magnetCost"), ("ExtraTimeCost", "extraTimeCost"), ("CreateClanCost", "createClanCost"),
        ("EmptyBoxesCosts", "emptyBoxesCosts"), ("TimeIsUpCosts", "timeIsUpCosts"), ("ExtraSlotCost", "extraSlotCost"),
    };

    /// <summary>
    /// These fields are copied as they stand, without passing through Scalar, so a 2.0 among them
    /// stays a floating-point number.
    /// </summary>
    private static readonly (string Key, string Field)[] MultiplierKeys =
    {
        ("RewardMultipliers", "rewardMultipliers"), ("LevelTimeMultipliers", "levelTimeMultipliers"),
        ("GoalItemsMultipliers", "goalItemsMultipliers"), ("BoardItemsMultipliers", "boardItemsMultipliers"),
        ("SuperEaseMultipliers", "superEaseMultipliers"), ("ItemScaleMultipliers", "itemScaleMultipliers"),
    };

    /// <summary>
    /// Whole files served under one key each. The file name is given without its extension, as in
    /// DefaultFiles. The general, costs and multipliers files are split into single fields by the
    /// tables above, while props and tiles are in none of these tables.
    /// </summary>
    private static readonly (string Key, string File)[] SectionKeys =
    {
        ("MinLevelsConfig", "minLevels"), ("LoopLevels", "loops"), ("Friends", "friends"), ("Store", "store"),
        ("StoreItem", "storeItems"), ("KeyProgressEvent", "keyProgress"), ("LevelChestEvent", "levelChest"), ("StarChestEvent", "starChest"),
    };

    private readonly ContentLayout _layout;
    /// <summary>
    /// Feeds both the encryption and the derived salt and IV, so a new password changes every
    /// envelope and Check reports the old files until Build has run.
    /// </summary>
    private readonly string _password;

    public ContentBuilder(ContentLayout layout, string password)
    {
        _layout = layout;
        _password = password;
    }

    /// <summary>Writes every encrypted default file and the values file; returns the paths written.</summary>
    public IReadOnlyList<string> Build()
    {
        var written = new List<string>();
        Directory.CreateDirectory(_layout.ConfigOutput);
        // Files are written one after another. An error in a source stops the run and leaves the
        // files before it already replaced.
        foreach (var name in DefaultFiles.Keys)
        {
            var path = Path.Combine(_layout.ConfigOutput, name + EncryptedExtension);
            File.WriteAllText(path, Encrypt(name, ReadSource(name)));
            written.Add(path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(_layout.ValuesOutput)!);
        File.WriteAllText(_layout.ValuesOutput, ComposeValues().ToString(Formatting.Indented) + "\n");
        written.Add(_layout.ValuesOutput);
        return written;
    }

    /// <summary>Every problem found: a shipped file that is missing, does not decrypt to its source, or does not parse.</summary>
    public IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        foreach (var (name, type) in DefaultFiles)
        {
            var path = Path.Combine(_layout.ConfigOutput, name + EncryptedExtension);
            // Each file has its own try block, so one broken file becomes a problem in the list
            // and the rest are still checked.
            try
            {
                // Read before the shipped file is looked for, so an unreadable source is reported
                // even when the output is missing too.
                var source = ReadSource(name);
                if (!File.Exists(path))
                {
                    problems.Add(name + ": shipped file missing");
                    continue;
                }
                var json = EncryptedText.Decrypt(File.ReadAllText(path), _password);
                // Compares the JSON as trees, so differences in whitespace or in the order of
                // properties do not count.
                if (!JToken.DeepEquals(JToken.Parse(json), source)) problems.Add(name + ": shipped file does not decrypt to its source");
                // Matching the source is not enough: the text must also load as the type listed
                // for it. A source holding just null would pass the comparison and be caught here.
                if (JsonConvert.DeserializeObject(json, type) == null) problems.Add(name + ": does not parse as " + type.Name);
            }
            catch (Exception e)
            {
                problems.Add(name + ": " + e.GetType().Name + ": " + e.Message);
            }
        }
        try
        {
            if (!File.Exists(_layout.ValuesOutput)) problems.Add("values: shipped file missing");
            else if (!JToken.DeepEquals(JToken.Parse(File.ReadAllText(_layout.ValuesOutput)), ComposeValues()))
                problems.Add("values: shipped file differs from the sources");
        }
        catch (Exception e)
        {
            problems.Add("values: " + e.GetType().Name + ": " + e.Message);
        }
        return problems;
    }

    /// <summary>The envelope of <paramref name="json"/>; the same name and text always give the same envelope.</summary>
    public string Encrypt(string name, JToken json)
    {
        // The compact form takes the layout out of the text, so reindenting a source leaves its
        // envelope unchanged.
        var text = json.ToString(Formatting.None);
        using var hmac = new HMACSHA512(Encoding.UTF8.GetBytes(_password));
        // The name is hashed along with the text, so two files with equal content still get a
        // different salt and IV. The hash is 64 bytes long: the salt is cut from its start and the
        // IV from the bytes right after, so the two sizes together must not exceed 64.
        var seed = hmac.ComputeHash(Encoding.UTF8.GetBytes(name + "\n" + text));
        return EncryptedText.Encrypt(text, _password, seed[..EncryptedText.SaltSize], seed[EncryptedText.SaltSize..(EncryptedText.SaltSize + EncryptedText.BlockSize)]);
    }

    /// <summary>The remote values: the hand-written ones, the sections of the default files, and a "Test_" twin of each.</summary>
    public JObject ComposeValues()
    {
        // Loaded first, so a key that also appears in the tables is overwritten by the value from
        // the default sources.
        var values = (JObject)ReadJson(_layout.RemoteValuesSource);
        var general = (JObject)ReadSource("general");
        foreach (var (key, field) in GeneralKeys) values[key] = Scalar(general[field], key);
        var costs = (JObject)ReadSource("costs");
        foreach (var (key, field) in CostKeys) values[key] = Scalar(costs[field], key);
        var multipliers = (JObject)ReadSource("multipliers");
        // A missing field stops the build with an error that names it, so no incomplete values
        // file is written.
        foreach (var (key, field) in MultiplierKeys) values[key] = multipliers[field]?.DeepClone() ?? throw Missing("multipliers", field);
        foreach (var (key, file) in SectionKeys) values[key] = ReadSource(file);

        var composed = new JObject();
        foreach (var property in values.Properties().OrderBy(p => p.Name, StringComparer.Ordinal)) composed[property.Name] = property.Value;
        foreach (var property in values.Properties().ToList())
        {
            // Entries that are already test values are skipped, which prevents names such as
            // Test_Test_TipCost.
            if (property.Name == "ForceTestVersion" || property.Name.StartsWith(TestPrefix, StringComparison.Ordinal)) continue;
            var twin = TestPrefix + property.Name;
            // A hand-written twin wins. TipCost is copied to Test_TipCost only when the values do
            // not already hold that name.
            if (values[twin] == null) composed[twin] = property.Value.DeepClone();
        }
        // The twins were appended at the end, so a second sort puts them in their places. The
        // fixed order keeps the written file stable from one build to the next.
        var sorted = new JObject();
        foreach (var property in composed.Properties().OrderBy(p => p.Name, StringComparer.Ordinal)) sorted[property.Name] = property.Value;
        return sorted;
    }

    private JToken ReadSource(string name) => ReadJson(Path.Combine(_layout.ConfigSources, name + ".json"));

    private static JToken ReadJson(string path) => JToken.Parse(File.ReadAllText(path));

    /// <summary>Scalars are served as the service's typed values; whole numbers stay integers.</summary>
    private static JToken Scalar(JToken? token, string key)
    {
        // Only an absent field counts as missing. An explicit null in the source is a token of its
        // own and is passed on.
        if (token == null) throw Missing("scalar", key);
        // A source value of 3.0 is served as 3, while 2.5 stays as it is. Tokens of other types,
        // arrays included, are cloned unchanged.
        if (token.Type == JTokenType.Float && (double)token == Math.Floor((double)token)) return new JValue((long)(double)token);
        return token.DeepClone();
    }

    private static InvalidDataException Missing(string what, string name) => new("source " + what + " lacks " + name);
}
