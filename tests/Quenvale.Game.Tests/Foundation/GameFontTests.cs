using System.Text.Json;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

/// <summary>The shipped font against every text the game can show.</summary>
public sealed class GameFontTests
{
    private static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => new[] { e.GetString()! },
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        _ => Array.Empty<string>(),
    };

    private static SortedSet<int> ShownCharacters()
    {
        var root = ContentPaths.Root!;
        var files = Directory.GetFiles(Path.Combine(root, "Localization"), "*.json")
            .Append(Path.Combine(root, "Tutorials", "texts.json"));
        var set = new SortedSet<int>();
        foreach (var file in files)
            foreach (var text in Strings(JsonDocument.Parse(File.ReadAllText(file)).RootElement))
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 0x20) set.Add(rune.Value);
        // Player names may use the characters the name field lets through.
        foreach (var rune in InputValidator.SupportedExtra.EnumerateRunes()) set.Add(rune.Value);
        return set;
    }

    [Fact]
    public void Both_faces_have_a_glyph_for_every_character_of_every_shipped_text()
    {
        var shown = ShownCharacters();
        // The eight languages' own letters are among them (Turkish most of all).
        foreach (var c in "şğİıäöüßéèçñãõ") Assert.Contains((int)c, shown);
        foreach (var path in new[] { GameFont.RegularPath, GameFont.BoldPath })
        {
            Assert.NotNull(path);
            var font = TrueTypeFile.Load(path!);
            var missing = shown.Where(c => !font.HasGlyph(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
            Assert.True(missing.Count == 0, $"{Path.GetFileName(path)} lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void The_font_reader_reports_metrics_and_refuses_a_file_that_is_not_a_font()
    {
        var font = TrueTypeFile.Load(GameFont.RegularPath!);
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.True(font.Ascent > 0 && font.Descent < 0);
        Assert.True(font.Advance('W') > font.Advance('i'));
        Assert.False(font.HasGlyph(0x1F600));

        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(new byte[] { 0, 1, 0, 0, 0, 9 }));
        var cut = File.ReadAllBytes(GameFont.RegularPath!)[..200];
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(cut));
    }
}
