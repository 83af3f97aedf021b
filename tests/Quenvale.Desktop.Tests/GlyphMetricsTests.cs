namespace Quenvale.Desktop.Tests;

/// <summary>Widths read from the shipped font file without a window, as raylib measures them.</summary>
public sealed class GlyphMetricsTests
{
    private static RaylibTextMeasurer Measurer()
    {
        var (regular, bold) = FontLocator.Find();
        Assert.True(FontLocator.IsUsable(regular), "the game's font is not shipped in content/");
        return RaylibTextMeasurer.FromFiles(regular!, bold);
    }

    [Fact]
    public void Widths_add_up_scale_with_the_size_and_a_missing_character_is_as_wide_as_a_question_mark()
    {
        var m = Measurer();
        Assert.Equal(m.LineWidth("Weiter", 48, false) + m.LineWidth("spielen", 48, false), m.LineWidth("Weiterspielen", 48, false), 3);
        // 40 and 48 px are both drawn from the 48 px atlas, so widths scale exactly between them.
        Assert.Equal(m.LineWidth("Ongedaan maken", 48, false) * 40f / 48f, m.LineWidth("Ongedaan maken", 40, false), 3);
        Assert.True(m.LineWidth("Rückgängig", 48, true) > m.LineWidth("Rückgängig", 48, false));
        Assert.Equal(m.LineWidth("?", 48, false), m.LineWidth("\uE000", 48, false), 3);
        Assert.Equal(0f, m.LineWidth("", 48, false));
        // Percentages keep the number and the sign together with a no-break space, which must read as a space.
        Assert.Equal(m.LineWidth(" ", 48, false), m.LineWidth("\u00A0", 48, false), 3);
    }
}
