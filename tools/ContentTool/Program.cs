/*
 * Turns one command-line verb into a run of ContentBuilder or a single decryption, and reports the
 * result through the exit code. The checkout is located before the verb is looked at, so even the
 * usage text needs one. Exit code 0 means success, 1 means check found problems or decrypt failed,
 * and 2 means no checkout or a command line it does not accept.
 */
using Quenvale.ContentTool;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

// The content tool: builds and checks the shipped configuration content from its plain-JSON sources.
var verb = args.Length > 0 ? args[0] : "help";
// The folder the user stands in wins; the executable's own folder is the fallback, so a tool built
// inside a checkout still finds it when started from elsewhere.
var layout = ContentLayout.FindFrom(Directory.GetCurrentDirectory()) ?? ContentLayout.FindFrom(AppContext.BaseDirectory);
if (layout == null)
{
    Console.Error.WriteLine("Run the tool inside a Quenvale checkout (no Quenvale.slnx found above the current folder).");
    return 2;
}
// The key is the build setting of the checkout's own content, never the copy beside the tool.
ContentPaths.SetRoot(layout.ContentDirectory);

switch (verb)
{
    case "build":
    {
        var builder = new ContentBuilder(layout, ProjectSettings.ENCRYPTION_SECRET_KEY);
        foreach (var path in builder.Build()) Console.WriteLine("wrote " + Path.GetRelativePath(Directory.GetCurrentDirectory(), path));
        return 0;
    }
    case "check":
    {
        var problems = new ContentBuilder(layout, ProjectSettings.ENCRYPTION_SECRET_KEY).Check();
        foreach (var problem in problems) Console.Error.WriteLine(problem);
        Console.WriteLine(problems.Count == 0 ? "content matches its sources" : problems.Count + " problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
    // Without a FILE argument the guard fails and the verb drops to the default case, which prints
    // the usage and returns 2.
    case "decrypt" when args.Length > 1:
    {
        try
        {
            Console.WriteLine(EncryptedText.Decrypt(File.ReadAllText(args[1]), ProjectSettings.ENCRYPTION_SECRET_KEY));
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cannot decrypt " + args[1] + ": " + e.Message);
            return 1;
        }
    }
    default:
        Console.WriteLine("usage: ContentTool build | check | decrypt FILE");
        Console.WriteLine("  build    encrypt tools/ContentTool/Sources into content/File/Configs and write content/RemoteConfig/values.json");
        Console.WriteLine("  check    prove every shipped file decrypts to its source and the values file matches the sources");
        Console.WriteLine("  decrypt  print the JSON inside one encrypted content file");
        return verb == "help" ? 0 : 2;
}
