namespace Quenvale.ArtTool;

/// <summary>Where the art's sources are and where the game's files go.</summary>
public sealed record ArtLayout(string SourcesDirectory, string ContentDirectory)
{
    public string PictureList => Path.Combine(SourcesDirectory, "pictures.txt");
    public string FontSources => Path.Combine(SourcesDirectory, "fonts");
    public string ArtOutput => Path.Combine(ContentDirectory, "Art");
    public string FontOutput => Path.Combine(ContentDirectory, "Fonts");

    /// <summary>The checkout's layout, found by walking up from <paramref name="start"/> to the solution file.</summary>
    public static ArtLayout? FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Quenvale.slnx"))) continue;
            return new ArtLayout(Path.Combine(dir.FullName, "tools", "ArtTool", "sources"), Path.Combine(dir.FullName, "content"));
        }
        return null;
    }
}
