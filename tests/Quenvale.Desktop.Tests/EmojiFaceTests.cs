using Quenvale.Game.Foundation.Assets;
using Raylib_cs;

namespace Quenvale.Desktop.Tests;

/// <summary>Emoji in players' texts: cut out for the shipped emoji face and measured as raylib draws them, without a window.</summary>
public sealed unsafe class EmojiFaceTests
{
    private static (HashSet<int> GameFace, Lazy<EmojiFace?> Emoji) Faces()
    {
        var (regular, _) = FontLocator.Find();
        Assert.True(FontLocator.IsUsable(regular), "the game's font is not shipped in content/");
        Assert.True(FontLocator.IsUsable(GameFont.EmojiPath), "the emoji font is not shipped in content/");
        return (new HashSet<int>(FontLibrary.Codepoints(regular)), new Lazy<EmojiFace?>(EmojiFace.FromContent));
    }

    [Theory]
    // text; the pieces expected, emoji ones in [brackets]; "-" for text the game's face draws alone
    [InlineData("Well played!", "-")]
    [InlineData("Weiter für 5 € … «ok»", "-")]
    [InlineData("\uE000", "-")] // neither face has it: drawn as '?' as before
    [InlineData("hi \U0001F600!", "hi |[\U0001F600]|!")]
    [InlineData("\u2764\uFE0F ok", "[\u2764]| ok")] // the variation selector shapes the emoji: not a glyph of its own
    [InlineData("\U0001F44D\U0001F3FD\U0001F44D", "[\U0001F44D\U0001F44D]")] // a skin tone likewise
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467", "[\U0001F468\U0001F469\U0001F467]")] // a joined family: its members side by side
    [InlineData("GG \U0001F389\U0001F44D see you", "GG |[\U0001F389\U0001F44D]| see you")]
    public void Emoji_go_to_the_emoji_face_and_the_rest_stays_with_the_game_s_face(string text, string expected)
    {
        var (gameFace, emoji) = Faces();
        var pieces = EmojiFace.SplitOrNull(text, gameFace, emoji);
        var shown = pieces is null ? "-" : string.Join("|", pieces.Select(p => p.Emoji ? "[" + p.Text + "]" : p.Text));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void An_emoji_is_measured_as_raylib_draws_it_and_not_as_wide_as_a_question_mark()
    {
        var (regular, bold) = FontLocator.Find();
        var measurer = RaylibTextMeasurer.FromFiles(regular!, bold);
        const string smile = "\U0001F600";
        var face = EmojiFace.FromContent()!;
        var file = File.ReadAllBytes(GameFont.EmojiPath!);
        var codepoint = char.ConvertToUtf32(smile, 0);
        foreach (var size in new[] { 24, 48, 64 })
        {
            var atlas = FontLibrary.AtlasSize(size);
            fixed (byte* data = file)
            {
                var glyph = Raylib.LoadFontData(data, file.Length, atlas, &codepoint, 1, FontType.Default);
                Assert.True(glyph != null, "the emoji font gives no glyph");
                try
                {
                    Assert.Equal(codepoint, glyph[0].Value);
                    Assert.True(glyph[0].Image.Width > atlas / 2, "the smiley rasterises to nothing at " + atlas + " px");
                    Assert.Equal(glyph[0].AdvanceX * (float)size / atlas, face.Width(smile, size, atlas), 3);
                }
                finally { Raylib.UnloadFontData(glyph, 1); }
            }
            var line = measurer.LineWidth("hi " + smile, size, false);
            Assert.Equal(measurer.LineWidth("hi ", size, false) + face.Width(smile, size, atlas), line, 3);
            Assert.NotEqual(measurer.LineWidth("hi ?", size, false), line, 1);
        }
    }
}
