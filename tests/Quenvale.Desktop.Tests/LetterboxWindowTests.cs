using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>In a landscape window the Match3d room is drawn inside the game column only.</summary>
public sealed class LetterboxWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-letterbox-" + Guid.NewGuid().ToString("N"));

    public LetterboxWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    [XvfbFact]
    public void Outside_the_column_the_window_shows_only_its_letterbox_colour()
    {
        using var xvfb = XvfbServer.Start();
        var shot = Path.Combine(_dir, "shot.png");
        using var host = new HostProcess(xvfb.Display, "--data-dir", Path.Combine(_dir, "data"), "--size", "1280x720",
            "--play", "match3d", "--level", "12", "--until", "Match3d level 12 loaded", "--screenshot", shot);
        try
        {
            Assert.True(host.WaitForExit(Timeout), "The host did not quit after the level loaded.");
            var image = PngImage.Read(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The column: 1080 units at 720/1920 pixels per unit, centred (437.5 .. 842.5).
            // Nothing of the room out there: one flat colour (the clear colour, under whatever the UI lays over it).
            var letterbox = image.PixelAt(4, 4);
            var stray = 0;
            for (var y = 0; y < image.Height; y += 4)
                foreach (var x in Enumerable.Range(0, 434).Concat(Enumerable.Range(846, 434)))
                    if (image.PixelAt(x, y) != letterbox) stray++;
            Assert.True(stray == 0, $"{stray} pixels outside the column differ from the letterbox colour {letterbox:X8}");
            // And the room is there inside it.
            Assert.NotEqual(letterbox, image.PixelAt(640, 300));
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
