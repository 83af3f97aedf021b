using Quenvale.ArtTool;
using Quenvale.Engine.Assets;

namespace ContentTool.Tests;

public sealed class ArtBuilderTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "qv-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    [Fact]
    public void ShippedArtIsWhatTheToolMakesFromItsSources()
    {
        var repo = ArtLayout.FindFrom(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no checkout above the test folder");
        Assert.Empty(new ArtBuilder(repo).Check());

        // Every listed picture has its set's licence beside it and appears in the credits.
        var credits = File.ReadAllText(Path.Combine(repo.ArtOutput, ArtBuilder.CreditsFile));
        foreach (var set in ArtSets.All)
        {
            Assert.Contains(set.Package, credits);
            Assert.Contains(set.Version, credits);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(repo.SourcesDirectory, set.Folder), "*LICENSE*")
                .Concat(Directory.GetFiles(Path.Combine(repo.SourcesDirectory, set.Folder), "OFL*")));
        }
        foreach (var p in PictureSource.ReadList(File.ReadAllText(repo.PictureList)))
            Assert.Contains($"- {p.Name}: {p.Set}/{p.File}", credits);
    }

    private ArtLayout Fixture()
    {
        var layout = new ArtLayout(Path.Combine(_temp, "sources"), Path.Combine(_temp, "content"));
        Directory.CreateDirectory(Path.Combine(layout.SourcesDirectory, "twemoji"));
        Directory.CreateDirectory(Path.Combine(layout.SourcesDirectory, "tabler"));
        Directory.CreateDirectory(layout.FontSources);
        File.WriteAllText(Path.Combine(layout.SourcesDirectory, "twemoji", "dot.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 36 36\"><circle cx=\"18\" cy=\"18\" r=\"12\" fill=\"#DD2E44\"/></svg>");
        File.WriteAllText(Path.Combine(layout.SourcesDirectory, "tabler", "bar.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 24 24\" fill=\"none\" stroke=\"currentColor\" stroke-width=\"2\"><path d=\"M4 12h16\"/></svg>");
        File.WriteAllBytes(Path.Combine(layout.FontSources, "Face.ttf"), [1, 2, 3]);
        File.WriteAllText(layout.PictureList, "# fixture\ndot twemoji dot.svg\nbar tabler bar.svg #00FF00\n");
        return layout;
    }

    [Fact]
    public void BuildIsReproducibleDrawsThePicturesAndCheckCatchesChanges()
    {
        var layout = Fixture();
        var builder = new ArtBuilder(layout);
        builder.Build();
        var atlasPath = Path.Combine(layout.ArtOutput, ArtBuilder.AtlasFile);
        var first = File.ReadAllBytes(atlasPath);
        builder.Build();
        Assert.Equal(first, File.ReadAllBytes(atlasPath));
        Assert.Empty(builder.Check());

        var atlas = PictureAtlas.Load(atlasPath, Path.Combine(layout.ArtOutput, ArtBuilder.IndexFile));
        Assert.True(atlas.TryGet("dot", out var dot));
        Assert.True(atlas.TryGet("bar", out var bar));
        var mid = (ArtBuilder.PictureSize / 2 * ArtBuilder.PictureSize + ArtBuilder.PictureSize / 2) * 4;
        // The circle's own red at its centre, transparent in the corner; the line icon in the listed colour.
        var dotPixels = dot.ReadPixels();
        Assert.Equal(new byte[] { 0xDD, 0x2E, 0x44, 0xFF }, dotPixels[mid..(mid + 4)]);
        Assert.Equal(0, dotPixels[3]);
        Assert.Equal(new byte[] { 0x00, 0xFF, 0x00, 0xFF }, bar.ReadPixels()[mid..(mid + 4)]);

        // A changed source, a tampered font copy and a missing credits file are all reported.
        File.WriteAllText(Path.Combine(layout.SourcesDirectory, "twemoji", "dot.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 36 36\"><circle cx=\"18\" cy=\"18\" r=\"12\" fill=\"#2E44DD\"/></svg>");
        File.WriteAllBytes(Path.Combine(layout.FontOutput, "Face.ttf"), [1, 2, 4]);
        File.Delete(Path.Combine(layout.ArtOutput, ArtBuilder.CreditsFile));
        var problems = builder.Check();
        Assert.Contains(problems, p => p.StartsWith(ArtBuilder.AtlasFile + ": the pixels differ", StringComparison.Ordinal));
        Assert.Contains("Fonts/Face.ttf: differs from what the tool makes", problems);
        Assert.Contains("Art/CREDITS.md: missing", problems);
    }

    [Theory]
    [InlineData("dot twemoji", "expected")]
    [InlineData("dot twemoji ../dot.svg", "expected")]
    [InlineData("dot twemoji dot.png", "expected")]
    [InlineData("dot twemoji dot.svg\ndot tabler bar.svg", "listed twice")]
    public void A_bad_picture_list_is_refused_with_its_line(string list, string message)
    {
        var e = Assert.Throws<FormatException>(() => PictureSource.ReadList(list));
        Assert.Contains(message, e.Message);
    }
}
