using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;

namespace Quenvale.Desktop.Tests;

/// <summary>The host's font-independent layout pieces: line breaking, clip nesting, fills and fitting.</summary>
public sealed class LayoutTests
{
    // Every character is 10 units wide, so widths are easy to reason about.
    private static float Mono(string s) => s.Length * 10f;

    private static string[] Lines(string text, float width, bool wrap = true) =>
        TextLayout.Break(text, width, wrap, Mono).Select(l => text.Substring(l.Start, l.Length)).ToArray();

    [Theory]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("one two three", 30f, new[] { "one", "two", "three" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("abcdef", 25f, new[] { "abcdef" })]
    [InlineData("Weiterspielen", 60f, new[] { "Weiterspielen" })]
    [InlineData("go Weiterspielen now", 60f, new[] { "go", "Weiterspielen", "now" })]
    [InlineData("x", 1f, new[] { "x" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wraps_only_between_words_and_keeps_long_words_whole(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    // A 200x60 box, font size 20, no outline: pad = 20 * 0.25 + 2 = 7 all round the lines.
    public static TheoryData<TextAnchor, string, float, float, float, float> Letters => new()
    {
        // "ab" (20 wide) centred: only its letters, not the empty ends of the box, so an icon beside it stays batchable.
        { TextAnchor.MiddleCenter, "ab", 83f, 13f, 117f, 47f },
        { TextAnchor.UpperLeft, "ab", -7f, -7f, 27f, 27f },
        { TextAnchor.LowerRight, "ab", 173f, 33f, 207f, 67f },
        // Two lines: as wide as the longer, as tall as both.
        { TextAnchor.MiddleCenter, "abcd\nab", 73f, 3f, 127f, 57f },
        // A line wider than the box runs past it on both sides and is covered.
        { TextAnchor.MiddleCenter, "abcdefghijklmnopqrstuvwxy", -32f, 13f, 232f, 47f },
    };

    [Theory]
    [MemberData(nameof(Letters))]
    public void Letter_bounds_cover_the_lines_as_drawn(TextAnchor align, string text, float x0, float y0, float x1, float y1)
    {
        var lines = TextLayout.Break(text, 1000f, false, Mono);
        var b = TextLayout.LetterBounds(new Rect(0, 0, 200, 60), lines, 20f, 1f, align, 0f);
        Assert.Equal((x0, y0, x1, y1), (b.xMin, b.yMin, b.xMax, b.yMax));
    }

    [Fact]
    public void Letter_bounds_make_room_for_the_outline()
    {
        var lines = TextLayout.Break("ab", 1000f, false, Mono);
        var b = TextLayout.LetterBounds(new Rect(0, 0, 200, 60), lines, 20f, 1f, TextAnchor.MiddleCenter, 3f);
        Assert.Equal((80f, 10f, 120f, 50f), (b.xMin, b.yMin, b.xMax, b.yMax));
    }

    public static TheoryData<string, float, string[]> CutWords() => new()
    {
        { "abcdef", 25f, new[] { "ab", "cd", "ef" } },
        { "go Weiterspielen now", 60f, new[] { "go", "Weiter", "spiele", "n now" } },
        // An emoji (two UTF-16 units) or a letter with its accent is never cut in two.
        { "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", 50f, new[] { "\U0001F600\U0001F600", "\U0001F600\U0001F600", "\U0001F600" } },
        { "e\u0301e\u0301e\u0301", 30f, new[] { "e\u0301", "e\u0301", "e\u0301" } },
        // One element wider than the line stays whole on its own line.
        { "\U0001F600", 10f, new[] { "\U0001F600" } },
    };

    [Theory]
    [MemberData(nameof(CutWords))]
    public void With_cut_words_a_word_wider_than_the_line_is_cut_between_characters_as_the_engine_measures_it(string text, float width, string[] expected)
    {
        var lines = TextLayout.Break(text, width, true, Mono, breakWords: true).Select(l => text.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(expected, lines);
        // The engine's layout (which sizes the bubbles) breaks the same text the same way.
        var previous = Quenvale.Engine.UI.TextMeasure.Current;
        try
        {
            Quenvale.Engine.UI.TextMeasure.Current = new MonoMeasurer();
            Assert.Equal(expected, Quenvale.Engine.UI.TextMeasure.WrapLines(text, 1f, width, breakWords: true));
        }
        finally { Quenvale.Engine.UI.TextMeasure.Current = previous; }
    }

    private sealed class MonoMeasurer : Quenvale.Engine.UI.ITextMeasurer
    {
        public float LineWidth(string line, float fontSize, bool bold) => Mono(line);
        public float LineHeight(float fontSize) => 10f;
    }

    [Fact]
    public void Without_wrap_only_newlines_break()
    {
        Assert.Equal(new[] { "one two three", "four" }, Lines("one two three\r\nfour", 20f, wrap: false));
    }

    [Fact]
    public void Line_widths_are_the_measured_widths_without_trailing_spaces()
    {
        var lines = TextLayout.Break("aa bb  cc", 55f, true, Mono);
        Assert.Equal(new[] { 50f, 20f }, lines.Select(l => l.Width));
    }

    [Fact]
    public void Nested_clips_intersect_and_pop_back_to_the_outer_one()
    {
        var clips = new ClipStack();
        Assert.Equal(new Rect(0, 0, 100, 100), clips.Push(new Rect(0, 0, 100, 100)));
        Assert.Equal(new Rect(50, 50, 50, 50), clips.Push(new Rect(50, 50, 200, 200)));
        var empty = clips.Push(new Rect(300, 300, 10, 10));
        Assert.Equal((0f, 0f), (empty.width, empty.height)); // outside the outer clip: nothing shows
        Assert.Equal(new Rect(50, 50, 50, 50), clips.Pop());
        Assert.Equal(new Rect(0, 0, 100, 100), clips.Pop());
        Assert.Null(clips.Pop());
        Assert.Null(clips.Pop()); // an extra pop is harmless
    }

    [Fact]
    public void Clip_pixels_cover_fractional_edges()
    {
        Assert.Equal((10, 20, 31, 41), ClipStack.ToPixels(new Rect(10.5f, 20.2f, 30f, 40.5f)));
    }

    [Theory]
    [InlineData(0.25f, 1f, 0.5f)]  // a quarter turn ends at three o'clock
    [InlineData(0.5f, 0.5f, 1f)]   // half ends at six o'clock
    [InlineData(1f, 0.5f, 0f)]     // a full turn comes back to the top
    public void Radial_fill_runs_clockwise_from_the_top_along_the_edge(float amount, float endX, float endY)
    {
        var points = RaylibRenderer.RadialOutline(amount);
        Assert.Equal(new Vector2(0.5f, 0f), points[0]);
        Assert.Equal(endX, points[^1].X, 3);
        Assert.Equal(endY, points[^1].Y, 3);
        Assert.All(points, p => Assert.True(
            MathF.Abs(p.X) < 1e-4f || MathF.Abs(p.X - 1) < 1e-4f || MathF.Abs(p.Y) < 1e-4f || MathF.Abs(p.Y - 1) < 1e-4f,
            $"{p} is not on the edge"));
        var corners = amount >= 1f ? 4 : amount >= 0.5f ? 2 : 1;
        static bool Edge(float v) => MathF.Abs(v) < 1e-4f || MathF.Abs(v - 1) < 1e-4f;
        Assert.True(points.Count(p => Edge(p.X) && Edge(p.Y)) >= corners, "corners passed must be kept");
    }

    [Theory]
    [InlineData(100, 50, 0, 25, 100, 50)]   // wide sprite in a square: letterboxed
    [InlineData(50, 100, 25, 0, 50, 100)]   // tall sprite: pillarboxed
    [InlineData(10, 10, 0, 0, 100, 100)]    // same aspect: fills
    public void Preserve_aspect_centres_the_sprite(int w, int h, float x, float y, float width, float height) =>
        Assert.Equal(new Rect(x, y, width, height), RaylibRenderer.FitAspect(new Rect(0, 0, 100, 100), w, h));

    [Fact]
    public void Screenshots_take_the_next_free_number()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quenvale-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Equal(Path.Combine(dir, "screenshot-1.png"), DataFolder.NextScreenshotPath(dir));
            File.WriteAllText(Path.Combine(dir, "screenshot-1.png"), "");
            File.WriteAllText(Path.Combine(dir, "screenshot-2.png"), "");
            Assert.Equal(Path.Combine(dir, "screenshot-3.png"), DataFolder.NextScreenshotPath(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
