using Quenvale.ContentTool;

namespace ContentTool.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "qv-content-" + Guid.NewGuid().ToString("N"));
    private readonly ContentLayout _repo;

    public ContentBuilderTests()
    {
        _repo = ContentLayout.FindFrom(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no checkout above the test folder");
    }

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    [Fact]
    public void ShippedContentDecryptsToItsSources()
    {
        var key = ReadShippedKey();
        Assert.Empty(new ContentBuilder(_repo, key).Check());
    }

    [Fact]
    public void BuildIsReproducibleAndCheckCatchesTampering()
    {
        var layout = new ContentLayout(_repo.SourcesDirectory, _temp);
        var builder = new ContentBuilder(layout, Key);
        builder.Build();
        var costs = Path.Combine(layout.ConfigOutput, "costs.txt");
        var first = File.ReadAllText(costs);
        builder.Build();
        Assert.Equal(first, File.ReadAllText(costs));
        Assert.Empty(builder.Check());

        // One flipped character in the cipher text, a truncated file and a wrong key are all reported.
        var chars = first.ToCharArray();
        chars[100] = chars[100] == 'A' ? 'B' : 'A';
        File.WriteAllText(costs, new string(chars));
        File.WriteAllText(Path.Combine(layout.ConfigOutput, "loops.txt"), first[..40]);
        var problems = builder.Check();
        Assert.Contains(problems, p => p.StartsWith("costs:", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("loops:", StringComparison.Ordinal));
        Assert.Equal(ContentBuilder.DefaultFiles.Count, new ContentBuilder(layout, Key.Replace('0', '1')).Check().Count(p => !p.StartsWith("values", StringComparison.Ordinal)));
    }

    [Fact]
    public void ValuesCarryTestTwinsOfEveryKey()
    {
        var values = new ContentBuilder(_repo, Key).ComposeValues();
        foreach (var property in values.Properties())
        {
            if (property.Name == "ForceTestVersion" || property.Name.StartsWith("Test_", StringComparison.Ordinal)) continue;
            Assert.NotNull(values["Test_" + property.Name]);
        }
        Assert.Equal(JTokenInt(values["RevertCost"]), JTokenInt(values["Test_RevertCost"]));
    }

    private static long JTokenInt(Newtonsoft.Json.Linq.JToken? token) => (long)token!;

    private string ReadShippedKey()
    {
        var settings = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(_repo.ContentDirectory, "settings.json")));
        return settings["ENCRYPTION_SECRET_KEY"]!.ToString();
    }
}
