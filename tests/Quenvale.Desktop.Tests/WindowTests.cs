using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>The real window under a private Xvfb: it draws something, and a real click reaches a button.</summary>
public sealed class WindowTests : IDisposable
{
    // Only a guard against a hang: the host quits by itself once the click has come through.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    [XvfbFact]
    public void Without_a_size_the_window_is_the_tallest_portrait_one_the_screen_holds()
    {
        using var xvfb = XvfbServer.Start(1280, 1024);
        var shot = Path.Combine(_dir, "fitted.png");
        using var host = HostProcess.FittedToScreen(xvfb.Display, "--data-dir", Path.Combine(_dir, "fitted"), "--show", "DemoScreen",
            "--until", "Demo button at", "--screenshot", shot);
        Assert.True(host.WaitForLine(@"Window 518x921, fitted to a 1280x1024 monitor", Timeout) is not null, "The host did not fit its window to the screen.");
        Assert.True(host.WaitForExit(Timeout), "The host did not quit.");
        var image = PngImage.Read(shot);
        Assert.Equal((518, 921), (image.Width, image.Height));
    }

    [XvfbFact]
    public void Window_draws_a_picture_and_a_click_reaches_the_demo_button()
    {
        using var xvfb = XvfbServer.Start();
        var shot = Path.Combine(_dir, "shot.png");
        var dataDir = Path.Combine(_dir, "data");
        using var host = new HostProcess(xvfb.Display, "--data-dir", dataDir, "--show", "DemoScreen", "--until", "Demo button clicked", "--screenshot", shot);
        try
        {
            var at = host.WaitForLine(@"Demo button at (\d+),(\d+)", Timeout);
            Assert.True(at is not null, "The host never said where the demo button is.");
            var bx = int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture);
            var by = int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture);

            var xdotool = Tools.Find("xdotool")!;
            var search = Tools.Run(xdotool, ["search", "--sync", "--name", "Quenvale"], xvfb.Display, Timeout);
            var window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault(l => Regex.IsMatch(l, @"^\d+$"));
            Assert.True(window is not null, $"No Quenvale window appeared: {search.Output}");

            var geometry = Tools.Run(xdotool, ["getwindowgeometry", window], xvfb.Display, Timeout).Output;
            var pos = Regex.Match(geometry, @"Position:\s*(-?\d+),(-?\d+)");
            Assert.True(pos.Success, $"No window position in: {geometry}");
            var x = int.Parse(pos.Groups[1].Value, CultureInfo.InvariantCulture) + bx;
            var y = int.Parse(pos.Groups[2].Value, CultureInfo.InvariantCulture) + by;
            _out.WriteLine($"window {window} at {pos.Groups[1].Value},{pos.Groups[2].Value}; clicking {x},{y}");

            // Without a window manager GLFW takes the click only once the window has the focus.
            Tools.Run(xdotool, ["windowfocus", "--sync", window], xvfb.Display, Timeout);
            Tools.Run(xdotool, ["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)], xvfb.Display, Timeout);
            Thread.Sleep(100);
            // A busy host may take the press and the release in one frame and see no click: click again until
            // it says it saw one (the retries wait on the host, the overall guard only stops a hang).
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Match? clicked = null;
            while (clicked is null && watch.Elapsed < Timeout && !host.HasExited)
            {
                Tools.Run(xdotool, ["mousedown", "1"], xvfb.Display, Timeout);
                Thread.Sleep(150);
                Tools.Run(xdotool, ["mouseup", "1"], xvfb.Display, Timeout);
                clicked = host.WaitForLine("Demo button clicked", TimeSpan.FromSeconds(10));
            }
            Assert.True(clicked is not null, "The click did not reach the demo button.");
            Assert.True(host.WaitForExit(Timeout), "The host did not quit after the click.");
            Assert.Equal(0, host.ExitCode);

            Assert.True(File.Exists(shot), "No screenshot was written.");
            var image = PngImage.Read(shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            var share = image.MostCommonColorShare(out var colours);
            _out.WriteLine($"screenshot: {colours} colours, the commonest covers {share:P0}");
            Assert.True(colours > 16 && share < 0.9, $"The screenshot is (nearly) one flat colour: {colours} colours, {share:P0} one colour.");
            Assert.True(File.Exists(Path.Combine(dataDir, "quenvale.log")), "The host wrote no log file in its data folder.");
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
