using System.Numerics;
using Quenvale.Engine;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// The host's fonts: the game's shipped face and its bold (content/Fonts) rasterised at a few sizes,
/// so text of any size is drawn from an atlas at or just above it and stays crisp; Raylib's built-in
/// font when the files are missing. Needs an open window.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas sizes; text is drawn from the smallest one at least as large as its size.</summary>
    private static int[] Sizes => Engine.Rendering.TextAtlasSizes.Sizes;

    private readonly string? _regularPath;
    private readonly string? _boldPath;

    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new();
    private readonly Dictionary<(bool Bold, int Size), Task<FontAtlasBake?>> _baking;
    private readonly int[] _codepoints;
    private readonly HashSet<int> _hasGlyph;
    // Read when text first holds a character the game's face lacks.
    private readonly Lazy<EmojiFace?> _emoji = new(EmojiFace.FromContent);
    private bool _disposed;

    public FontLibrary(string? regularPath, string? boldPath)
        : this(regularPath, boldPath, null, null)
    {
    }

    private FontLibrary(string? regularPath, string? boldPath, int[]? codepoints, Dictionary<(bool Bold, int Size), Task<FontAtlasBake?>>? baking)
    {
        _regularPath = FontLocator.IsUsable(regularPath) ? regularPath : null;
        _boldPath = _regularPath is not null && FontLocator.IsUsable(boldPath) ? boldPath : null;
        _baking = baking ?? new();
        _codepoints = codepoints ?? Codepoints(_regularPath);
        _hasGlyph = new HashSet<int>(_codepoints);
        // Atlases are rasterised on workers ahead, or else on first use of each size.
        Log.Info(_regularPath is null ? "Text font: built-in" : $"Text font: {_regularPath}");
    }

    /// <summary>Loads the game's shipped font.</summary>
    public static FontLibrary FromContent()
    {
        var (regular, bold) = FontLocator.Find();
        return new(regular, bold);
    }

    /// <summary>The font files and the atlases being rasterised from them.</summary>
    internal sealed record Prepared(string? Regular, string? Bold, int[] Codepoints, Dictionary<(bool Bold, int Size), Task<FontAtlasBake?>> Baking);

    /// <summary>
    /// Finds the shipped font and reads its character map on a worker, then rasterises every atlas on workers,
    /// so most atlases are there by the time the window is open.
    /// </summary>
    internal static Task<Prepared> PrepareOnWorker() => Task.Run(() =>
    {
        var (regular, bold) = FontLocator.Find();
        var codepoints = Codepoints(FontLocator.IsUsable(regular) ? regular : null);
        var baking = new Dictionary<(bool Bold, int Size), Task<FontAtlasBake?>>();
        if (!FontLocator.IsUsable(regular)) return new Prepared(regular, bold, codepoints, baking);
        BakeAll(regular!, false, codepoints, baking);
        if (FontLocator.IsUsable(bold)) BakeAll(bold!, true, codepoints, baking);
        return new Prepared(regular, bold, codepoints, baking);
    });

    /// <summary>The library over prepared files and atlases (main thread, window open).</summary>
    internal static FontLibrary From(Prepared prepared) => new(prepared.Regular, prepared.Bold, prepared.Codepoints, prepared.Baking);

    private static void BakeAll(string path, bool bold, int[] codepoints, Dictionary<(bool Bold, int Size), Task<FontAtlasBake?>> into)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // Every size is rasterised ahead, so a size's first use only uploads it. They are uploaded on first use, not
        // before: the GPU copy of an atlas takes about twice the memory of the rasterised one here.
        foreach (var size in Sizes)
            into[(bold, size)] = Task.Run(() => FontAtlasBake.Bake(file, size, codepoints));
    }

    public bool IsTrueType => _regularPath is not null;

    /// <summary>How many atlases have gone up to the GPU so far (each frees its rasterised copy).</summary>
    public int Uploads { get; private set; }

    /// <summary>True when a real bold face is used (otherwise bold is drawn twice, shifted).</summary>
    public bool HasBoldFace => _boldPath is not null;

    /// <summary>The font to draw text of <paramref name="size"/> pixels with.</summary>
    public Font For(float size, bool bold)
    {
        if (_regularPath is null) return Raylib.GetFontDefault();
        return Get(bold && _boldPath is not null, AtlasSize(size));
    }

    /// <summary>The atlas text of <paramref name="size"/> pixels is drawn from: the smallest one at least as large.</summary>
    internal static int AtlasSize(float size) => Engine.Rendering.TextAtlasSizes.For(size);

    /// <summary>The regular face's file; null for the built-in font.</summary>
    internal string? RegularPath => _regularPath;

    /// <summary>The bold face's file; null when bold is the regular face drawn twice.</summary>
    internal string? BoldPath => _boldPath;

    /// <summary>Spacing between letters: none for TrueType, the built-in font's own otherwise.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : Math.Max(1f, size / 10f);

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, size);
        if (SplitEmoji(text) is not { } pieces) return Raylib.MeasureTextEx(For(size, bold), Drawable(text), size, Spacing(size));
        var width = 0f;
        foreach (var (piece, emoji) in pieces) width += MeasurePiece(piece, emoji, size, bold);
        return new Vector2(width, size);
    }

    /// <summary>The width of one piece of <see cref="SplitEmoji"/>.</summary>
    internal float MeasurePiece(string piece, bool emoji, float size, bool bold) =>
        piece.Length == 0 ? 0f
        : emoji ? _emoji.Value!.Width(piece, size, AtlasSize(size))
        : Raylib.MeasureTextEx(For(size, bold), Drawable(piece), size, Spacing(size)).X;

    /// <summary>
    /// The text cut into pieces of the game's face and of emoji, when it holds emoji the shipped emoji face can draw;
    /// null for text the game's face draws alone (nearly all).
    /// </summary>
    internal List<(string Text, bool Emoji)>? SplitEmoji(string text) =>
        _regularPath is null ? null : EmojiFace.SplitOrNull(text, _hasGlyph, _emoji);

    /// <summary>The emoji atlas for text of <paramref name="size"/> pixels holding the emoji of <paramref name="piece"/>.</summary>
    internal Font EmojiFor(float size, string piece) => _emoji.Value!.For(AtlasSize(size), piece);

    /// <summary>The width of an emoji piece at <paramref name="size"/> pixels, as drawn.</summary>
    internal float EmojiWidth(string piece, float size) => _emoji.Value?.Width(piece, size, AtlasSize(size)) ?? 0f;

    /// <summary>
    /// The text as raylib draws it: a no-break space, which keeps a line together ("40 %"), is drawn as a space, since
    /// the atlas gives it no advance.
    /// </summary>
    public static string Drawable(string text) => text.Replace('\u00A0', ' ');

    private Font Get(bool bold, int size)
    {
        if (_loaded.TryGetValue((bold, size), out var font)) return font;
        Uploads++;
        if (TakeBaked(bold, size) is { } baked)
        {
            font = baked.Upload();
            if (IsValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _loaded[(bold, size)] = font;
                return font;
            }
            Raylib.UnloadFont(font);
        }
        var path = bold ? _boldPath! : _regularPath!;
        // Tall accented capitals overflow the small atlases a little; raylib warns about each, harmlessly.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (IsValid(font))
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            unsafe { FontAtlasBake.DropGlyphBitmaps(font.Glyphs, font.GlyphCount); }
        }
        else
        {
            Log.Warning($"Could not load the font {path} at {size} px; that size uses the built-in font.");
            font = Raylib.GetFontDefault();
        }
        _loaded[(bold, size)] = font;
        return font;
    }

    /// <summary>
    /// The glyph advances of text of an atlas size: from the loaded font, else from the atlas rasterised ahead (left
    /// waiting, not uploaded, until text of that size is drawn), else from the font loaded now.
    /// </summary>
    public GlyphMetrics? MetricsFor(int size, bool bold)
    {
        if (!IsTrueType) return null;
        var face = bold && _boldPath is not null;
        if (!_loaded.ContainsKey((face, size)) && _baking.TryGetValue((face, size), out var task) && task.IsCompletedSuccessfully &&
            task.Result?.Metrics() is { } waiting)
            return waiting;
        return GlyphMetrics.FromFont(Get(face, size));
    }

    /// <summary>The atlas rasterised ahead, when it is ready; one still in progress is left to finish and be released.</summary>
    private FontAtlasBake? TakeBaked(bool bold, int size)
    {
        if (!_baking.TryGetValue((bold, size), out var task) || !task.IsCompleted) return null;
        _baking.Remove((bold, size));
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    private static bool IsValid(Font font) => font.Texture.Id != 0 && font.GlyphCount > 0 && Raylib.IsFontValid(font);

    /// <summary>
    /// Latin with accents, Greek, Cyrillic, common punctuation and a few symbols, less those the font at
    /// <paramref name="fontPath"/> has no glyph for (an atlas cell of the missing-glyph box each is wasted).
    /// </summary>
    internal static int[] Codepoints(string? fontPath)
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x370, 0x3FF);
        // Cyrillic without its combining marks (U+0483-0489), which have no advance of their own.
        Range(0x400, 0x482);
        Range(0x48A, 0x4FF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x20AC, 0x20AC);
        Range(0x2122, 0x2122);
        Range(0x2190, 0x2199);
        Range(0x25A0, 0x25CF);
        Range(0x2605, 0x2606);
        Range(0x2660, 0x2667);
        Range(0x2713, 0x2718);
        Range(0x20BA, 0x20BA);
        Range(0x221E, 0x221E);
        if (fontPath is null) return list.ToArray();
        try
        {
            var font = Engine.Assets.TrueTypeFile.Load(fontPath);
            return list.Where(font.HasGlyph).ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the character map of {fontPath}: {e.Message}");
            return list.ToArray();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        _loaded.Clear();
        foreach (var task in _baking.Values)
        {
            // Rasterising takes a fraction of a second; at shut-down it is waited for so its memory can be freed.
            try { task.Wait(); }
            catch (AggregateException) { continue; }
            task.Result?.Release();
        }
        _baking.Clear();
        if (_emoji.IsValueCreated) _emoji.Value?.Dispose();
    }
}
