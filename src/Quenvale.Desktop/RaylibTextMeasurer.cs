using Quenvale.Engine.UI;

namespace Quenvale.Desktop;

/// <summary>
/// Measures UI text with the same fonts, atlas sizes and glyph advances the renderer draws it with. In the window the
/// advances come from the loaded atlases; <see cref="FromFiles"/> reads them from the same font files without a window,
/// so a headless check measures exactly as the game does.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary? _fonts;
    private readonly Func<bool, int, GlyphMetrics?> _metrics;
    private readonly Func<string, List<(string Text, bool Emoji)>?> _splitEmoji;
    private readonly Func<string, float, float> _emojiWidth;
    private readonly Dictionary<(bool Bold, int Size), GlyphMetrics?> _cache = new();
    private readonly object _gate = new();

    public RaylibTextMeasurer(FontLibrary fonts)
    {
        _fonts = fonts;
        _metrics = (bold, size) => fonts.MetricsFor(size, bold);
        _splitEmoji = fonts.SplitEmoji;
        _emojiWidth = fonts.EmojiWidth;
    }

    private RaylibTextMeasurer(Func<bool, int, GlyphMetrics?> metrics, Func<string, List<(string Text, bool Emoji)>?> splitEmoji,
        Func<string, float, float> emojiWidth)
    {
        _metrics = metrics;
        _splitEmoji = splitEmoji;
        _emojiWidth = emojiWidth;
    }

    /// <summary>
    /// A measurer over the font files the host would load (bold null: bold measures as regular, as it is drawn), with
    /// the emoji face at <paramref name="emojiPath"/> (the shipped one when not given) for the emoji the game's face lacks.
    /// </summary>
    public static RaylibTextMeasurer FromFiles(string regularPath, string? boldPath, string? emojiPath = null)
    {
        var regular = File.ReadAllBytes(regularPath);
        var bold = FontLocator.IsUsable(boldPath) ? File.ReadAllBytes(boldPath!) : null;
        var codepoints = FontLibrary.Codepoints(regularPath);
        var hasGlyph = new HashSet<int>(codepoints);
        var emoji = new Lazy<EmojiFace?>(() => EmojiFace.FromFile(emojiPath ?? Game.Foundation.Assets.GameFont.EmojiPath));
        return new RaylibTextMeasurer((isBold, size) => GlyphMetrics.FromFile(isBold && bold is not null ? bold : regular, size, codepoints),
            text => EmojiFace.SplitOrNull(text, hasGlyph, emoji), (piece, size) => emoji.Value?.Width(piece, size, FontLibrary.AtlasSize(size)) ?? 0f);
    }

    public float LineWidth(string line, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(line) || fontSize <= 0f) return 0f;
        var metrics = Metrics(bold, FontLibrary.AtlasSize(fontSize));
        if (metrics is not null)
        {
            if (_splitEmoji(line) is not { } pieces) return metrics.Width(line, fontSize);
            var width = 0f;
            foreach (var (piece, emoji) in pieces) width += emoji ? _emojiWidth(piece, fontSize) : metrics.Width(piece, fontSize);
            return width;
        }
        return _fonts?.Measure(line, fontSize, bold).X ?? 0f;
    }

    // The renderer's line box is the font size tall: raylib scales a face's ascent-to-descent to it.
    public float LineHeight(float fontSize) => fontSize;

    private GlyphMetrics? Metrics(bool bold, int size)
    {
        lock (_gate)
        {
            if (!_cache.TryGetValue((bold, size), out var m))
            {
                m = _metrics(bold, size);
                _cache[(bold, size)] = m;
            }
            return m;
        }
    }
}
