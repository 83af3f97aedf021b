using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// The game road in the real window, played by the developer autoplayer: a new player starts on level 1, wins it,
/// goes straight on to level 2, wins that and lands home; a second start on the same data restores that player on
/// the main screen.
/// </summary>
public sealed class GameRoadWindowTests : IDisposable
{
    // Only a guard against a hang: each run ends by itself once the last line it is waited for has come.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    private const string Home = "Home: level 3";
    private const string Interactive = "Start-up: main screen interactive";

    // The shipped settings are a production build, where the autoplayer and the player line are off.
    private static readonly Dictionary<string, string> DeveloperBuild = new() { ["QUENVALE_IS_PROD"] = "false" };

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-road-" + Guid.NewGuid().ToString("N"));

    public GameRoadWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    [XvfbFact]
    public void Autoplay_wins_the_first_levels_returns_home_and_the_player_comes_back_there()
    {
        var watch = Stopwatch.StartNew();
        using var xvfb = XvfbServer.Start();
        var dataDir = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "road.png");

        string player;
        using (var host = new HostProcess(xvfb.Display, DeveloperBuild,
                   "--data-dir", dataDir, "--autoplay", "200", "--until", Home, "--screenshot", shot))
        {
            try
            {
                player = Expect(host, @"Player of the run: (\S+)", "no player id").Groups[1].Value;
                Expect(host, Interactive, "start-up never finished");
                Expect(host, "^Autoplay: level 1$", "level 1 was not put in play");
                Expect(host, "^Level won: 1$", "level 1 was not won");
                Expect(host, "^Autoplay: level 2$", "level 2 did not start after the first win");
                Expect(host, "^Level won: 2$", "level 2 was not won");
                Expect(host, "^Home: level 3$", "the game did not return home on level 3");
                Assert.True(host.WaitForExit(Timeout), "The host did not quit after the road came home.");
                Assert.Equal(0, host.ExitCode);

                // Right after the first level the second starts at once: no home panel in between.
                var lines = host.Output.Split('\n').Select(l => l.Trim()).ToList();
                var firstWin = lines.IndexOf("Level won: 1");
                var secondLevel = lines.IndexOf("Autoplay: level 2");
                Assert.DoesNotContain(lines.Skip(firstWin).Take(secondLevel - firstWin), l => l.StartsWith("Home:", StringComparison.Ordinal));
                Assert.DoesNotContain(lines, l => l.Contains("Autoplay: the level-complete popup", StringComparison.Ordinal));
            }
            finally
            {
                _out.WriteLine(host.Output);
            }
        }

        Assert.True(File.Exists(shot), "No screenshot was written.");
        var image = PngImage.Read(shot);
        var share = image.MostCommonColorShare(out var colours);
        _out.WriteLine($"screenshot: {colours} colours, the commonest covers {share:P0}");
        Assert.True(colours > 16 && share < 0.9, $"The screenshot is (nearly) one flat colour: {colours} colours, {share:P0} one colour.");

        // A returning player: the same record, and the main screen on the level reached, without autoplay.
        using (var again = new HostProcess(xvfb.Display, DeveloperBuild, "--data-dir", dataDir, "--until", Home, "--until", Interactive))
        {
            try
            {
                var restored = Expect(again, @"Player of the run: (\S+)", "no player id on the second start").Groups[1].Value;
                Assert.Equal(player, restored);
                Expect(again, "^Home: level 3$", "the returning player did not land home on level 3");
                Expect(again, Interactive, "the second start-up never finished");
                Assert.True(again.WaitForExit(Timeout), "The second host did not quit on the main screen.");
                Assert.Equal(0, again.ExitCode);
                Assert.DoesNotContain("Level won:", again.Output, StringComparison.Ordinal);
            }
            finally
            {
                _out.WriteLine(again.Output);
            }
        }
        _out.WriteLine($"wall time {watch.Elapsed.TotalSeconds:0.0} s");
    }

    private static Match Expect(HostProcess host, string pattern, string what)
    {
        var m = host.WaitForLine(pattern, Timeout);
        Assert.True(m is not null, $"Failed: {what} (no line /{pattern}/ before the host ended).");
        return m;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
