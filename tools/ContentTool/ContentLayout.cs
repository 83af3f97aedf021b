namespace Quenvale.ContentTool;

/// <summary>Where the tool reads its sources and writes the shipped content of a checkout.</summary>
public sealed record ContentLayout(string SourcesDirectory, string ContentDirectory)
{
    public string ConfigSources => Path.Combine(SourcesDirectory, "Configs");
    public string RemoteValuesSource => Path.Combine(SourcesDirectory, "remote-values.json");
    public string ConfigOutput => Path.Combine(ContentDirectory, "File", "Configs");
    public string ValuesOutput => Path.Combine(ContentDirectory, "RemoteConfig", "values.json");

    /// <summary>The layout of the checkout that holds <paramref name="start"/> (found by its solution file).</summary>
    public static ContentLayout? FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quenvale.slnx")))
                return new ContentLayout(Path.Combine(dir.FullName, "tools", "ContentTool", "Sources"), Path.Combine(dir.FullName, "content"));
        return null;
    }
}
