/*
 * Looks for the checkout from the program's own directory, then from the current one, and runs
 * ArtBuilder's Build or Check on it. The exit code is 0 for success, 1 when check finds
 * differences and 2 when the checkout or the command is not recognised.
 */
using Quenvale.ArtTool;

// dotnet run --project tools/ArtTool [build|check]
var layout = ArtLayout.FindFrom(AppContext.BaseDirectory) ?? ArtLayout.FindFrom(Directory.GetCurrentDirectory());
if (layout is null)
{
    Console.Error.WriteLine("Run from inside the checkout (no Quenvale.slnx found above here).");
    return 2;
}
var builder = new ArtBuilder(layout);
var command = args.Length > 0 ? args[0] : "build";
switch (command)
{
    case "build":
        builder.Build();
        Console.WriteLine($"Wrote {layout.ArtOutput} and {layout.FontOutput}.");
        return 0;
    case "check":
        var problems = builder.Check();
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? "content/ matches the art sources." : $"{problems.Count} difference(s).");
        return problems.Count == 0 ? 0 : 1;
    default:
        Console.Error.WriteLine("Usage: ArtTool [build|check]");
        return 2;
}
