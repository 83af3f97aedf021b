using System.Runtime.InteropServices;
using Quenvale.Engine.Preferences;

namespace Quenvale.Engine.Tests.Services;

public sealed class DataPathsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        DataPaths.SetRoot(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string?, string?, string> Defaults => new()
    {
        { "linux", null, null, "/home/u/.local/share/Quenvale" },
        { "linux", "/xdg/data", null, "/xdg/data/Quenvale" },
        { "linux", "relative/xdg", null, "/home/u/.local/share/Quenvale" },
        { "osx", null, null, "/home/u/Library/Application Support/Quenvale" },
        { "windows", null, "/appdata", "/appdata/Quenvale" },
        { "windows", null, null, "/home/u/AppData/Roaming/Quenvale" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_folder_follows_the_platform(string os, string? xdg, string? appData, string expected)
    {
        var platform = os switch { "windows" => OSPlatform.Windows, "osx" => OSPlatform.OSX, _ => OSPlatform.Linux };
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        var actual = DataPaths.DefaultRootFor(platform, Env, "/home/u");
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), actual.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void An_overridden_root_is_created_on_demand_and_files_stay_inside_it()
    {
        DataPaths.SetRoot(_dir);
        Assert.False(Directory.Exists(_dir));
        var file = DataPaths.GetFile("sub/analytics.jsonl");
        Assert.True(Directory.Exists(Path.Combine(_dir, "sub")));
        Assert.StartsWith(Path.GetFullPath(_dir), file);

        Assert.Throws<ArgumentException>(() => DataPaths.GetFile("../escape.txt"));
        Assert.Throws<ArgumentException>(() => DataPaths.GetFile("sub/../../escape.txt"));
        Assert.Throws<ArgumentException>(() => DataPaths.GetFile(Path.GetFullPath("/etc/passwd")));
    }
}
