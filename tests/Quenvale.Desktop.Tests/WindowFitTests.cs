namespace Quenvale.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    // A full-HD monitor: 972 of its 1080 rows, in the game's 9:16.
    [InlineData(1920, 1080, 547, 972)]
    [InlineData(2560, 1440, 729, 1296)]
    // A small laptop: the window shrinks with it, never below 480 rows.
    [InlineData(1366, 768, 389, 691)]
    [InlineData(800, 500, 270, 480)]
    // A monitor turned on its side: its width decides.
    [InlineData(600, 1920, 540, 960)]
    // No monitor known: the default window.
    [InlineData(0, 0, 540, 960)]
    public void The_window_is_the_tallest_portrait_one_the_monitor_holds(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), WindowFit.Portrait(mw, mh));
}
