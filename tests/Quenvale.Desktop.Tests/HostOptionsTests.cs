namespace Quenvale.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_default()
    {
        var o = HostOptions.Parse([], out var error, out var help);
        Assert.NotNull(o);
        Assert.Null(error);
        Assert.False(help);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.SizeGiven);
        Assert.Null(o.Frames);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Show);
        Assert.False(o.Uncapped);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = HostOptions.Parse(
            ["--size", "720x1280", "--data-dir", "/tmp/q", "--frames=120", "--screenshot", "shot.png", "--show=SettingsPopup", "--frame-log", "frames.csv", "--uncapped"],
            out var error, out _);
        Assert.Null(error);
        Assert.Equal(new HostOptions { Width = 720, Height = 1280, SizeGiven = true, DataDir = "/tmp/q", Frames = 120, Screenshot = "shot.png", Show = "SettingsPopup", FrameLog = "frames.csv", Uncapped = true }, o);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("-x")]
    [InlineData("extra")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "540x-1")]
    [InlineData("--size", "99999x10")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--data-dir", "")]
    [InlineData("--show", " ")]
    [InlineData("--until", " ")]
    [InlineData("--until")]
    [InlineData("--frame-log")]
    [InlineData("--frame-log", " ")]
    [InlineData("--uncapped=yes")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error, out _));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Until_is_repeatable_and_keeps_every_text()
    {
        var o = HostOptions.Parse(["--until", "Home: level 3", "--until=Start-up: main screen"], out var error, out _);
        Assert.Null(error);
        Assert.Equal(new[] { "Home: level 3", "Start-up: main screen" }, o!.Until);
    }

    [Fact]
    public void Help_is_recognised()
    {
        HostOptions.Parse(["--frames", "3", "--help"], out var error, out var help);
        Assert.True(help);
        Assert.Null(error);
    }

    [Fact]
    public void Unknown_option_exits_with_usage_code_2_before_any_window_opens()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--no-such-option"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("Unknown option: --no-such-option", err.ToString());
        Assert.Contains("Usage:", err.ToString());
    }
}
