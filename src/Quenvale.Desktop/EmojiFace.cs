using System.Text;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Assets;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// Emoji in players' own texts (chat, names): the game's face has none, so a character only the shipped emoji face
/// has is drawn from that face, in the text's colour, instead of as '?'. Its atlases hold only the emoji drawn so far
/// and are made when text first needs them, so a session without emoji costs nothing.
/// </summary>
public sealed class EmojiFace : IDisposable
{
    private readonly string _path;
    private readonly TrueTypeFile _file;
    private readonly List<int> _codepoints = new();
    private readonly HashSet<int> _known = new();
    private readonly Dictionary<int, (Font Font, int Count)> _loaded = new();

    private EmojiFace(string path, TrueTypeFile file)
    {
        _path = path;
        _file = file;
    }

    /// <summary>The shipped emoji face; null, said once in the log, when it is missing or unreadable.</summary>
    public static EmojiFace? FromContent() => FromFile(GameFont.EmojiPath);

    public static EmojiFace? FromFile(string? path)
    {
        if (!FontLocator.IsUsable(path))
        {
            Log.Warning($"The emoji font content/{GameFont.Folder}/{GameFont.EmojiFile} is missing; emoji are drawn as '?'.");
            return null;
        }
        try { return new EmojiFace(path!, TrueTypeFile.Load(path!)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the emoji font {path}: {e.Message}; emoji are drawn as '?'.");
            return null;
        }
    }

    /// <summary>Whether this face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => _file.HasGlyph(codepoint);

    /// <summary>
    /// Marks that only shape an emoji before them (variation selectors, the joiner, skin tones): with the emoji
    /// drawn one glyph each, they are left out rather than drawn as glyphs of their own.
    /// </summary>
    public static bool IsModifier(int codepoint) => codepoint is 0xFE0E or 0xFE0F or 0x200D or (>= 0x1F3FB and <= 0x1F3FF);

    /// <summary>
    /// The text cut into pieces for the game's face (<paramref name="mainHas"/>) and for emoji: a character goes to
    /// the emoji pieces only when the game's face lacks it and <paramref name="emojiHas"/>; modifiers after an emoji
    /// are left out. A text without emoji comes back as one piece, the same string.
    /// </summary>
    public static List<(string Text, bool Emoji)> Split(string text, Func<int, bool> mainHas, Func<int, bool> emojiHas)
    {
        var pieces = new List<(string, bool)>();
        if (!MayHoldEmoji(text))
        {
            pieces.Add((text, false));
            return pieces;
        }
        var current = new StringBuilder();
        var emoji = false;
        var afterEmoji = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (afterEmoji && IsModifier(cp)) continue;
            var isEmoji = !mainHas(cp) && emojiHas(cp);
            afterEmoji = isEmoji;
            if (isEmoji != emoji && current.Length > 0)
            {
                pieces.Add((current.ToString(), emoji));
                current.Clear();
            }
            emoji = isEmoji;
            current.Append(rune.ToString());
        }
        if (current.Length > 0 || pieces.Count == 0) pieces.Add((current.ToString(), emoji));
        return pieces;
    }

    /// <summary>
    /// <see cref="Split"/> for text drawn in the game's face (<paramref name="hasGlyph"/>), the emoji face read only
    /// when a character the game's face lacks comes; null when the game's face draws the text alone (nearly all).
    /// </summary>
    internal static List<(string Text, bool Emoji)>? SplitOrNull(string text, HashSet<int> hasGlyph, Lazy<EmojiFace?> emoji)
    {
        if (!MayHoldEmoji(text)) return null;
        // Looked over without allocating first: text is drawn every frame, and nearly all of it holds no emoji.
        var any = false;
        foreach (var rune in text.EnumerateRunes())
            if (!hasGlyph.Contains(rune.Value) && emoji.Value?.Has(rune.Value) == true)
            {
                any = true;
                break;
            }
        if (!any) return null;
        var pieces = Split(text, hasGlyph.Contains, cp => emoji.Value?.Has(cp) == true);
        return pieces.Count == 1 && !pieces[0].Emoji ? null : pieces;
    }

    // Emoji are above U+2000 (most beyond the BMP); plain text is passed through without being cut.
    internal static bool MayHoldEmoji(string text)
    {
        foreach (var c in text)
            if (c >= '\u2000') return true;
        return false;
    }

    /// <summary>The atlas of <paramref name="atlasSize"/> pixels holding every emoji of <paramref name="piece"/> (main thread, window open).</summary>
    public Font For(int atlasSize, string piece)
    {
        foreach (var rune in piece.EnumerateRunes())
            if (_known.Add(rune.Value)) _codepoints.Add(rune.Value);
        if (_loaded.TryGetValue(atlasSize, out var held) && held.Count == _codepoints.Count) return held.Font;
        // An emoji not drawn at this size before: the atlas is made again with it (a chat holds few distinct ones).
        if (_loaded.ContainsKey(atlasSize)) Raylib.UnloadFont(held.Font);
        var codepoints = _codepoints.ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font font;
        try { font = Raylib.LoadFontEx(_path, atlasSize, codepoints, codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"Could not load the emoji font at {atlasSize} px; emoji are drawn as '?'.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[atlasSize] = (font, codepoints.Length);
        return font;
    }

    /// <summary>
    /// The width of an emoji piece drawn at <paramref name="size"/> from the atlas of <paramref name="atlasSize"/>, as
    /// raylib measures it (advances scaled to the atlas's pixel height and cut to whole pixels); needs no window.
    /// </summary>
    public float Width(string piece, float size, int atlasSize)
    {
        if (atlasSize <= 0) return 0f;
        var scale = (float)atlasSize / Math.Max(1, _file.Ascent - _file.Descent);
        var sum = 0f;
        foreach (var rune in piece.EnumerateRunes()) sum += (int)(_file.Advance(rune.Value) * scale);
        return sum * size / atlasSize;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var (font, _) in _loaded.Values)
            if (font.Texture.Id != builtIn) Raylib.UnloadFont(font);
        _loaded.Clear();
    }
}
