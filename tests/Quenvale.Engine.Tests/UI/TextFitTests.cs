using System.Numerics;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

/// <summary>Best fit shrinks a caption until its words fit whole; lines break only between words.</summary>
public sealed class TextFitTests : IDisposable
{
    // Every character is half the font size wide and a line is the font size tall.
    private sealed class HalfEm : ITextMeasurer
    {
        public float LineWidth(string line, float fontSize, bool bold) => line.Length * fontSize * 0.5f;
        public float LineHeight(float fontSize) => fontSize;
    }

    public TextFitTests()
    {
        FreshScene();
        TextMeasure.Current = new HalfEm();
    }

    public void Dispose() => TextMeasure.Current = null!;

    private static Text Caption(string text, float width, float height, float size, float min)
    {
        var go = GameObject.CreateUI("caption", new GameObject("root").AddComponent<Canvas>().transform);
        go.rectTransform!.sizeDelta = new Vector2(width, height);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bestFit = true;
        t.minFontSize = min;
        return t;
    }

    public static TheoryData<string, float, float, float> Sizes => new()
    {
        // "Weiterspielen" is 13 letters: at 40 it is 260 wide, two lines of 40 fit the height, but the word must not be
        // cut into "Weiterspiele" / "n"; it shrinks to 30 (195 wide) and stays on one line.
        { "Weiterspielen", 200f, 100f, 30f },
        // Two words may share two lines at full size: "Play" and "On" each fit 200 at 40 and 2 lines fit 100.
        { "Play On Now", 120f, 130f, 40f },
        // Nothing fits until the longest word does ("Ongedaan" at 25 is 100 wide), even though more lines would fit.
        { "Ongedaan maken", 100f, 200f, 25f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Best_fit_keeps_every_word_whole(string text, float width, float height, float expected)
    {
        var t = Caption(text, width, height, 40f, 10f);
        Assert.Equal(expected, t.EffectiveFontSize());
        Assert.True(t.FitsRect());
        foreach (var line in TextMeasure.WrapLines(text, expected, width))
            Assert.All(line.Split(' '), w => Assert.Contains(w, text.Split(' ')));
    }

    [Fact]
    public void A_caption_that_cannot_fit_at_its_floor_stays_at_the_floor_and_says_so()
    {
        var t = Caption("Weiterspielen", 100f, 60f, 40f, 24f);
        Assert.Equal(24f, t.EffectiveFontSize());
        Assert.False(t.FitsRect());
    }

    // The fit is remembered between frames; each change it depends on must measure it again.
    public static TheoryData<string, Action<Text>, float> Changes => new()
    {
        { "text", t => t.text = "Play", 40f },
        { "width", t => t.rectTransform.sizeDelta = new Vector2(130f, 100f), 20f },
        { "font size", t => t.fontSize = 20f, 20f },
        { "floor", t => t.minFontSize = 35f, 35f },
        { "height", t => t.rectTransform.sizeDelta = new Vector2(200f, 20f), 20f },
        { "measurer", _ => TextMeasure.Current = new ApproximateTextMeasurer(), 31f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_remembered_fit_is_measured_again_after_a_change(string what, Action<Text> change, float expected)
    {
        var t = Caption("Weiterspielen", 200f, 100f, 40f, 10f);
        Assert.Equal(30f, t.EffectiveFontSize());
        change(t);
        Assert.True(expected == t.EffectiveFontSize(), what + ": " + t.EffectiveFontSize());
    }

    [Fact]
    public void A_word_wider_than_the_line_is_kept_whole_on_its_own_line()
    {
        Assert.Equal(new[] { "go", "Weiterspielen", "now" }, TextMeasure.WrapLines("go Weiterspielen now", 10f, 30f));
    }
}
