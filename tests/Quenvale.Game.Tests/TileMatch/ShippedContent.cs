namespace Quenvale.Game.Tests.TileMatch;

/// <summary>Finds the repository's shipped files from the test's folder.</summary>
internal static class ShippedContent
{
    public static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenvale.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>The plain source of the default tile catalogue.</summary>
    public static string TilesSource() =>
        File.ReadAllText(Path.Combine(Repository(), "tools", "ContentTool", "Sources", "Configs", "tiles.json"));
}
