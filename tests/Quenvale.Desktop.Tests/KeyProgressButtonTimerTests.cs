using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// The key challenge button's time (days, hours and minutes) stays inside its plate, above the key bar, measured with
/// the shipped font, in the smallest portrait window and a landscape one.
/// </summary>
public sealed class KeyProgressButtonTimerTests : IDisposable
{
    private readonly ITextMeasurer _previousMeasurer = TextMeasure.Current;
    private readonly ILogSink _previousSink = Log.Sink;

    public KeyProgressButtonTimerTests()
    {
        Log.Sink = new MemoryLogSink();
        var (regular, bold) = FontLocator.Find();
        Assert.True(FontLocator.IsUsable(regular), "the game's font is not shipped in content/");
        TextMeasure.Current = RaylibTextMeasurer.FromFiles(regular!, bold);
        LocalizationManager.EnsureInitialized();
    }

    public void Dispose()
    {
        TextMeasure.Current = _previousMeasurer;
        Log.Sink = _previousSink;
        LocalizationManager.SetLanguage(Language.ENGLISH);
        GameLoop.Reset(new ManualClock());
    }

    // language, window, whether the plate needs two lines
    [Theory]
    [InlineData(Language.ENGLISH, 1280, 720, false)]
    [InlineData(Language.GERMAN, 1280, 720, true)]
    [InlineData(Language.GERMAN, 540, 960, true)]
    [InlineData(Language.TURKISH, 1280, 720, false)]
    public void The_time_fits_its_plate_and_the_plate_keeps_above_the_bar(Language language, int width, int height, bool twoLines)
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(width, height);
        LocalizationManager.SetLanguage(language);
        var canvas = Canvas.Create("Canvas", 0);
        canvas.matchWidthOrHeight = 1f;
        var button = EventButton.Create<KeyProgressButton>(canvas.transform, Vector2.Zero);
        button.OnUpdateTime(6 * 86_400 + 12 * 3_600 + 8 * 60);

        var timer = button.txtTimer!;
        var plate = (RectTransform)timer.transform.parent!;
        var bar = (RectTransform)button.slider!.transform;
        Assert.True(timer.FitsRect(), $"\"{timer.text}\" at {timer.EffectiveFontSize()} does not fit {timer.rectTransform.rect.size}");
        Assert.True(timer.EffectiveFontSize() * canvas.scaleFactor >= Text.MinPixelSize - 0.01f, "the time shrinks below the pixel floor");
        Assert.Equal(twoLines, plate.sizeDelta.Y > 60f);
        Assert.True(timer.rectTransform.sizeDelta.Y <= plate.sizeDelta.Y, "the text box is taller than its plate");
        var plateBottom = plate.anchoredPosition.Y - plate.sizeDelta.Y / 2f;
        var barTop = bar.anchoredPosition.Y + bar.sizeDelta.Y / 2f;
        Assert.True(barTop <= plateBottom + 0.01f, $"the bar (top {barTop}) covers the plate (bottom {plateBottom})");
    }
}
