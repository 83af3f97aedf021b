using System.Xml.Linq;

namespace Quenvale.Desktop.Tests;

/// <summary>A project left out of the solution is built in the wrong configuration (or not at all) by `dotnet test -c Release`.</summary>
public sealed class SolutionTests
{
    [Fact]
    public void Every_project_in_the_repository_belongs_to_the_solution()
    {
        var root = Tools.RepositoryRoot();
        var listed = XDocument.Load(Path.Combine(root, "Quenvale.slnx"))
            .Descendants("Project")
            .Select(p => ((string)p.Attribute("Path")!).Replace('\\', '/'))
            .ToHashSet(StringComparer.Ordinal);
        var skip = new[] { "/bin/", "/obj/", "/.git/" };
        var projects = Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !skip.Any(s => ("/" + p).Contains(s, StringComparison.Ordinal)))
            .ToList();
        Assert.NotEmpty(projects);
        var missing = projects.Where(p => !listed.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "Not in Quenvale.slnx: " + string.Join(", ", missing));
    }
}
