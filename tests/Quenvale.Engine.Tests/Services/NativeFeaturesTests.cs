using Quenvale.Engine.Native;

namespace Quenvale.Engine.Tests.Services;

public sealed class NativeFeaturesTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public NativeFeaturesTests()
    {
        GameLoop.Reset(new ManualClock());
        NativeFeatures.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        NativeFeatures.Reset();
    }

    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("calc.exe", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? url, bool opened)
    {
        Assert.Equal(opened, NativeFeatures.UrlOpener.Open(url!));
        Assert.Equal(opened, _log.Infos.Any(l => l.StartsWith("Open URL: ")));
    }

    [Fact]
    public void An_alert_is_raised_answered_once_and_called_back_on_the_main_thread()
    {
        var dialogs = (InGameDialogs)NativeFeatures.Dialogs;
        AlertRequest? shown = null;
        dialogs.AlertRequested += r => shown = r;
        var answers = new List<int>();
        NativeFeatures.Dialogs.ShowAlert("Update", "A new version is out", ["Update", "Later"], i => answers.Add(i));

        Assert.NotNull(shown);
        Assert.Equal(["Update", "Later"], shown!.Buttons);
        Assert.Single(dialogs.Pending);
        Assert.Contains(_log.Infos, l => l.StartsWith("Alert: Update"));

        Assert.False(shown.Choose(5));
        Assert.True(shown.Choose(1));
        Assert.False(shown.Choose(0));
        Assert.Empty(dialogs.Pending);
        Assert.Empty(answers);
        GameLoop.RunFrames(1);
        Assert.Equal([1], answers);
    }

    [Fact]
    public void Notifications_replace_by_id_and_cancel()
    {
        var n = NativeFeatures.Notifications;
        n.Schedule("daily_reward", "Reward", "Ready", 86400);
        n.Schedule("daily_reward", "Reward", "Ready again", 100);
        n.Schedule("other", "x", "y", double.NaN);
        Assert.Equal(2, n.Pending.Count);
        Assert.Equal("Ready again", n.Pending.Single(p => p.Id == "daily_reward").Body);
        Assert.Equal(0d, n.Pending.Single(p => p.Id == "other").DelaySeconds);
        Assert.True(n.Cancel("daily_reward"));
        Assert.False(n.Cancel("daily_reward"));
        Assert.Single(n.Pending);
    }

    [Fact]
    public void Sharing_on_the_desktop_copies_and_says_so()
    {
        ShareResult? result = null;
        NativeFeatures.ShareSheet.Share("Join me: https://example.com/i/1", "Invite", r => result = r);
        Assert.Equal("Join me: https://example.com/i/1", NativeFeatures.Clipboard.GetText());
        GameLoop.RunFrames(1);
        Assert.Equal(ShareResult.CopiedToClipboard, result);
        Assert.False(NativeFeatures.Vibration.HasVibrator);
    }
}
