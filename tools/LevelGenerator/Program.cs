/*
 * Writes, verifies or prints the levels that LevelRules makes, chosen by the first argument. It
 * finds the checkout root, points ContentPaths at its content folder, and then builds the rules
 * from the shipped props catalogue, so that file must exist before a level can be made.
 * LevelRules.Make gives the config, and LevelFiles turns it into JSON and encrypted text. Exit
 * code 1 is returned when check finds problems; 2 means no checkout or an unusable command line.
 */
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.LevelGenerator;

// The Match3d level generator: writes content/File/Configs/Levels/Level0001 .. Level2010 from the level rules,
// or checks that the shipped files are exactly what the rules give and that every one is valid.
var verb = args.Length > 0 ? args[0] : "help";
string? root = null;
for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    if (File.Exists(Path.Combine(dir.FullName, "Quenvale.slnx"))) { root = dir.FullName; break; }
if (root == null)
{
    Console.Error.WriteLine("Run the generator inside a Quenvale checkout (no Quenvale.slnx found above the current folder).");
    return 2;
}
var content = Path.Combine(root, "content");
ContentPaths.SetRoot(content);
var password = ProjectSettings.ENCRYPTION_SECRET_KEY;
var files = new LevelFiles(content, password);

switch (verb)
{
    case "build":
    {
        var rules = new LevelRules(LevelFiles.ReadCatalogue(content, password), LevelPlaySettings.FromShippedContent());
        for (var level = 1; level <= LevelNumbers.AuthoredLevelCount; level++) files.Write(rules.Make(level));
        Console.WriteLine($"wrote {LevelNumbers.AuthoredLevelCount} level files to {Path.GetRelativePath(root, Path.GetDirectoryName(files.PathOf(1))!)}");
        return 0;
    }
    case "check":
    {
        var catalogue = LevelFiles.ReadCatalogue(content, password);
        var play = LevelPlaySettings.FromShippedContent();
        var rules = new LevelRules(catalogue, play);
        var problems = 0;
        for (var level = 1; level <= LevelNumbers.AuthoredLevelCount; level++)
        {
            var path = files.PathOf(level);
            // Comparing encrypted text works because Encrypt derives salt and IV from the level
            // number and the JSON: the same config gives the same text, and a change in the rules'
            // output shows as a difference.
            var expected = files.Encrypt(level, LevelFiles.ToJson(rules.Make(level)));
            if (!File.Exists(path) || File.ReadAllText(path) != expected)
            {
                Console.Error.WriteLine($"Level {level}: the file differs from the rules (run build)");
                problems++;
            }
            // A missing file was already counted above, so it skips validation; a present file is
            // validated as shipped, and can add both a mismatch and several rule violations to the
            // count.
            var shipped = File.Exists(path) ? LevelFiles.Read(path, password) : null;
            foreach (var problem in shipped == null ? new List<string>() : LevelValidator.Validate(shipped, level, catalogue, play))
            {
                Console.Error.WriteLine($"Level {level}: {problem}");
                problems++;
            }
        }
        Console.WriteLine(problems == 0 ? "level files match their rules" : problems + " problem(s)");
        return problems == 0 ? 0 : 1;
    }
    // A LEVEL that is not an integer fails the guard and ends in the usage text with code 2.
    case "show" when args.Length > 1 && int.TryParse(args[1], out var shown):
    {
        var rules = new LevelRules(LevelFiles.ReadCatalogue(content, password), LevelPlaySettings.FromShippedContent());
        Console.WriteLine(LevelFiles.ToJson(rules.Make(shown)));
        return 0;
    }
    default:
        Console.WriteLine("usage: LevelGenerator build | check | show LEVEL");
        Console.WriteLine("  build  write the 2010 encrypted level files under content/File/Configs/Levels");
        Console.WriteLine("  check  prove every shipped level file is what the rules give and valid in every variant play can build");
        Console.WriteLine("  show   print the JSON of one level as the rules make it");
        return verb == "help" ? 0 : 2;
}
