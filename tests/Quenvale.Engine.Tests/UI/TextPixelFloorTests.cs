/*
 * Builds a draw list from one caption and compares the font size drawn with a floor of 12 pixels.
 * Each test sets the window size, matches the canvas to its height, adds the text and then calls
 * CanvasRenderer.Build, which fills the list that is inspected. The size the text itself reports
 * must agree with the drawn one.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

/// <summary>
/// A text is drawn at least <see cref="Text.MinPixelSize"/> window pixels tall, whatever its design size, its best fit
/// and the canvas scale of the window: a landscape window draws the 1920-unit column at 0.375.
/// </summary>
public sealed class TextPixelFloorTests : IDisposable
{
    /// <summary>
    /// The measurer is static and is set by FreshScene, so it is cleared after each test.
    /// </summary>
    public void Dispose() => TextMeasure.Current = null!;

    /// <summary>
    /// The scale is window height / 1920. At 720 it is 0.375, so 16 units give 6 px and are raised
    /// to 12; at 960 it is 0.5, so 46 units give 23 px and stay.
    /// </summary>
    public static TheoryData<string, int, int, float, bool, float> Cases => new()
    {
        // what, window, design size, best fit, drawn pixels
        { "a tiny design size in a landscape window", 1280, 720, 16f, false, 12f },
        { "a long caption best fit would shrink to 10 units", 1280, 720, 40f, true, 12f },
        { "a tiny design size in the smallest portrait window", 540, 960, 16f, false, 12f },
        { "a size above the floor keeps its size", 540, 960, 46f, false, 23f },
        { "a large window keeps the design size", 1080, 1920, 16f, false, 16f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_is_drawn_at_least_the_floor_in_pixels(string what, int width, int height, float size, bool bestFit, float expectedPixels)
    {
        FreshScene(width, height);
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = 1f;
        var go = Element(canvas.transform, "Caption", 0, 0, 200, 40);
        var text = go.AddComponent<Text>();
        text.text = "Weiterspielen und gewinnen";
        text.fontSize = size;
        text.bestFit = bestFit;
        text.minFontSize = 10f;

        var list = new DrawList();
        CanvasRenderer.Build(list);
        var item = Assert.Single(list.Items, i => i.Kind == DrawKind.Text);
        Assert.True(Math.Abs(item.FontSize - expectedPixels) < 0.01f, $"{what}: drawn {item.FontSize} px, expected {expectedPixels}");
        // EffectiveFontSize is in canvas units: 12 px at scale 0.375 is 32 units.
        Assert.True(Math.Abs(text.EffectiveFontSize() * canvas.scaleFactor - expectedPixels) < 0.01f, what + ": the measured size differs from the drawn one");
    }

    [Fact]
    public void A_scale_in_animation_still_shrinks_the_text()
    {
        FreshScene(1280, 720);
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = 1f;
        var go = Element(canvas.transform, "Caption", 0, 0, 200, 40);
        go.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var text = go.AddComponent<Text>();
        text.text = "Play";
        text.fontSize = 16f;

        var list = new DrawList();
        CanvasRenderer.Build(list);
        // 16 * 0.375 is 6 px, the floor raises it to 12, and the local scale of 0.5 halves that to
        // 6. A floor applied after the local scale would give 12 here.
        Assert.Equal(6f, Assert.Single(list.Items, i => i.Kind == DrawKind.Text).FontSize, 2);
    }
}
