namespace Quenvale.Desktop.Tests;

public sealed class FrameLogTests
{
    [XvfbFact]
    public void The_window_writes_one_row_a_frame_and_a_summary_at_exit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quenvale-framelog-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var xvfb = XvfbServer.Start();
            var csv = Path.Combine(dir, "frames.csv");
            using var host = new HostProcess(xvfb.Display, "--data-dir", Path.Combine(dir, "data"), "--show", "DemoScreen",
                "--frames", "30", "--frame-log", csv);
            Assert.True(host.WaitForExit(TimeSpan.FromMinutes(5)), "The host did not quit after its frames.");
            Assert.Equal(0, host.ExitCode);
            var lines = File.ReadAllLines(csv);
            Assert.Equal(FrameLog.Header, lines[0]);
            Assert.Equal(31, lines.Length);
            var last = lines[^1].Split(',');
            Assert.Equal(FrameLog.Header.Split(',').Length, last.Length);
            Assert.Equal("30", last[0]);
            // The demo screen draws rectangles and text: at least one texture a frame.
            Assert.True(int.Parse(last[5], System.Globalization.CultureInfo.InvariantCulture) >= 1, lines[^1]);
            Assert.Contains("Frame log: 30 frames, p50 ", host.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(new double[] { 5 }, "Frame log: 1 frames, p50 5.0 ms, p99 5.0 ms, max 5.0 ms")]
    [InlineData(new double[] { 40, 10, 20, 30 }, "Frame log: 4 frames, p50 20.0 ms, p99 40.0 ms, max 40.0 ms")]
    [InlineData(new double[0], "Frame log: 0 frames")]
    public void Summary_gives_nearest_rank_percentiles(double[] frames, string expected) =>
        Assert.Equal(expected, FrameLog.Summary(frames));

    [Fact]
    public void One_slow_frame_in_a_hundred_is_the_p99_but_not_the_p50()
    {
        var frames = Enumerable.Repeat(16.7, 99).Append(200.0).ToArray();
        Assert.Equal("Frame log: 100 frames, p50 16.7 ms, p99 16.7 ms, max 200.0 ms", FrameLog.Summary(frames));
        var frames2 = Enumerable.Repeat(16.7, 98).Concat(new[] { 200.0, 200.0 }).ToArray();
        Assert.Contains("p99 200.0 ms", FrameLog.Summary(frames2));
    }
}
