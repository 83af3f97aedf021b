/*
 * Command-line options override the default paths, seed and count, then the tile catalogue is read
 * and handed with the seed to LevelGenerator, whose result is serialised as indented JSON. Output
 * is touched only after generation succeeds. Exit code 2 means an unknown option, 1 an empty
 * catalogue.
 */
using Newtonsoft.Json;
using Quenvale.Game.Data.Config;
using Quenvale.TileLevelGenerator;

// Writes the tile-match level database from a seed. Usage:
//   dotnet run --project tools/TileLevelGenerator -- [--seed N] [--count N] [--tiles FILE] [--out FILE]
var seed = 20240611;
var count = 320;
var repo = FindRepository();
var tilesPath = Path.Combine(repo, "tools", "ContentTool", "Sources", "Configs", "tiles.json");
var outPath = Path.Combine(repo, "content", "TileMatch", "LevelDatabase.json");
for (var i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the value is not parsed as an option: "--seed 5" at i = 0
    // leaves i at 1.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--count": count = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--tiles": tilesPath = Next(); break;
        case "--out": outPath = Next(); break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}");
            return 2;
    }
}

var catalogue = JsonConvert.DeserializeObject<TilesConfig>(File.ReadAllText(tilesPath));
if (catalogue?.tiles == null || catalogue.tiles.Length == 0)
{
    Console.Error.WriteLine($"No tiles in {tilesPath}");
    return 1;
}
var file = new LevelGenerator(seed, catalogue).Generate(count);
// GetFullPath gives a bare file name a parent directory; CreateDirectory would throw on an empty
// one.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
var json = JsonConvert.SerializeObject(file, Formatting.Indented, new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore });
// Indented JSON uses the platform's newline, so CRLF becomes LF to keep output identical across
// systems.
File.WriteAllText(outPath, json.Replace("\r\n", "\n") + "\n");
Console.WriteLine($"Wrote {file.levels.Count} levels ({file.levels.Count(l => l.useInRandomizer)} for the randomizer) to {outPath}");
return 0;

static string FindRepository()
{
    // The working directory's ancestors take precedence over the binary's.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenvale.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
