/*
 * Turns a list of SVG files into one atlas with its index, credits and fonts. Make computes
 * everything in memory and writes nothing; Build saves that result and Check compares it with the
 * disk, so both judge by the same output. Inside Make, Rasterise draws each listed picture into a
 * square tile and Credits writes the table of sets from ArtSets. The paths come from the ArtLayout
 * given to the constructor.
 */
using System.Globalization;
using System.Text;
using Quenvale.Engine.Assets;
using SkiaSharp;

namespace Quenvale.ArtTool;

/// <summary>
/// Rasterises the listed SVGs into one picture atlas (content/Art/pictures.png and its index pictures.txt), writes
/// the credits and copies the fonts into content/Fonts. The same sources always give the same pixels.
/// </summary>
public sealed class ArtBuilder
{
    /// <summary>Each picture's size in pixels; a transparent gutter keeps neighbours from bleeding when scaled.</summary>
    public const int PictureSize = 128;
    /// <summary>
    /// Added on all four sides of a picture, so neighbours are 4 pixels apart and a cell measures
    /// 132.
    /// </summary>
    public const int Gutter = 2;
    /// <summary>
    /// Fixes the atlas width at 12 × 132 = 1584 pixels. A change moves most pictures, so the atlas
    /// and its index have to be rebuilt together.
    /// </summary>
    public const int Columns = 12;
    public const string AtlasFile = "pictures.png";
    public const string IndexFile = "pictures.txt";
    public const string CreditsFile = "CREDITS.md";

    private readonly ArtLayout _layout;

    public ArtBuilder(ArtLayout layout) => _layout = layout;

    /// <summary>What the tool makes: the atlas's pixels and every file's bytes by path under content/.</summary>
    public sealed record Output(int Width, int Height, byte[] AtlasPixels, SortedDictionary<string, byte[]> TextAndFonts);

    public Output Make()
    {
        var pictures = PictureSource.ReadList(File.ReadAllText(_layout.PictureList));
        var cell = PictureSize + 2 * Gutter;
        // Rounds up: 12 pictures give 23 / 12 = 1 row, 13 give 24 / 12 = 2.
        var rows = (pictures.Count + Columns - 1) / Columns;
        // At least one row is kept, so an empty list still yields a valid transparent image
        // instead of one without height.
        int width = Columns * cell, height = Math.Max(1, rows) * cell;
        var atlas = new byte[width * height * 4];
        var index = new StringBuilder("# name x y width height (made by tools/ArtTool from tools/ArtTool/sources)\n");
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            // Places follow the list's order, left to right and then down. Picture 13 is in column
            // 1 of row 1, so both x and y are 132 + 2 = 134. Inserting a line shifts every picture
            // after it.
            int x = i % Columns * cell + Gutter, y = i / Columns * cell + Gutter;
            var pixels = Rasterise(p);
            // Copied a row at a time, because a tile's row is 512 bytes long while the atlas moves
            // on by its full width.
            for (var row = 0; row < PictureSize; row++)
                Array.Copy(pixels, row * PictureSize * 4, atlas, ((y + row) * width + x) * 4, PictureSize * 4);
            index.Append(CultureInfo.InvariantCulture, $"{p.Name} {x} {y} {PictureSize} {PictureSize}\n");
        }
        // Ordinal order does not depend on the machine's culture, so files are written and
        // reported in the same order everywhere.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Art/" + IndexFile] = Encoding.UTF8.GetBytes(index.ToString()),
            ["Art/" + CreditsFile] = Encoding.UTF8.GetBytes(Credits(pictures)),
        };
        // Takes every file in the folder, whatever its extension.
        foreach (var font in Directory.GetFiles(_layout.FontSources).Order(StringComparer.Ordinal))
            files["Fonts/" + Path.GetFileName(font)] = File.ReadAllBytes(font);
        return new Output(width, height, atlas, files);
    }

    /// <summary>Writes everything into content/ (files it made earlier and no longer makes are left alone).</summary>
    public void Build()
    {
        var output = Make();
        Directory.CreateDirectory(_layout.ArtOutput);
        File.WriteAllBytes(Path.Combine(_layout.ArtOutput, AtlasFile), PngCodec.Encode(output.Width, output.Height, output.AtlasPixels));
        foreach (var (path, bytes) in output.TextAndFonts)
        {
            var full = Path.Combine(_layout.ContentDirectory, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    /// <summary>What differs between content/ and what the tool makes now; empty when they match.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        // Stands outside the try block: an error in the sources is thrown to the caller and not
        // listed as a difference.
        var output = Make();
        var atlasPath = Path.Combine(_layout.ArtOutput, AtlasFile);
        try
        {
            // Compares decoded pixels and not the PNG's bytes, so a file that was merely
            // compressed differently still matches.
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(atlasPath));
            if (w != output.Width || h != output.Height) problems.Add($"{AtlasFile}: {w}x{h}, the tool makes {output.Width}x{output.Height}");
            else if (!rgba.AsSpan().SequenceEqual(output.AtlasPixels)) problems.Add($"{AtlasFile}: the pixels differ from what the tool makes");
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A missing atlas ends up here too, since the failed read throws an IOException.
            problems.Add($"{AtlasFile}: {e.Message}");
        }
        foreach (var (path, bytes) in output.TextAndFonts)
        {
            var full = Path.Combine(_layout.ContentDirectory, path);
            if (!File.Exists(full)) problems.Add($"{path}: missing");
            else if (!File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) problems.Add($"{path}: differs from what the tool makes");
        }
        return problems;
    }

    private byte[] Rasterise(PictureSource p)
    {
        // The set becomes a folder name in the path below, so only names listed in ArtSets get
        // that far.
        if (ArtSets.Find(p.Set) is null) throw new FormatException($"{p.Name}: unknown set {p.Set}");
        var path = Path.Combine(_layout.SourcesDirectory, p.Set, p.File);
        var text = File.ReadAllText(path);
        // Line icons draw in "currentColor": give it the listed colour.
        if (p.Colour is not null) text = text.Replace("currentColor", p.Colour, StringComparison.Ordinal);
        using var svg = new Svg.Skia.SKSvg();
        using (var stream = new MemoryStream(Encoding.UTF8.GetBytes(text))) svg.Load(stream);
        var picture = svg.Picture ?? throw new InvalidDataException($"{p.Name}: {p.File} has nothing to draw");
        var bounds = picture.CullRect;
        // Also protects the scale below from a division by zero.
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException($"{p.Name}: {p.File} has no size");

        var info = new SKImageInfo(PictureSize, PictureSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("Skia could not make a raster surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Fits the longer side to the tile and keeps the proportions. Bounds of 24 by 12 give a
        // scale of 5.33 and a drawing of 128 by 64, centred with 32 empty pixels above and below.
        var scale = PictureSize / Math.Max(bounds.Width, bounds.Height);
        canvas.Translate((PictureSize - bounds.Width * scale) / 2f, (PictureSize - bounds.Height * scale) / 2f);
        canvas.Scale(scale);
        // The transforms reach the drawing in reverse order: its corner moves to the origin first,
        // then it is scaled, then centred. Swapping the calls would misplace pictures whose bounds
        // do not start at zero.
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        // Straight alpha out, as the game's sprites are.
        var straight = new SKImageInfo(PictureSize, PictureSize, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[PictureSize * PictureSize * 4];
        unsafe
        {
            // Pins the array so the garbage collector cannot move it while Skia writes through the
            // pointer.
            fixed (byte* dst = pixels)
                if (!surface.ReadPixels(straight, (IntPtr)dst, straight.RowBytes, 0, 0))
                    throw new InvalidOperationException($"{p.Name}: could not read the rasterised pixels");
        }
        return pixels;
    }

    private string Credits(List<PictureSource> pictures)
    {
        var sb = new StringBuilder("# Art and type credits\n\n");
        sb.Append("Made by tools/ArtTool from the files in tools/ArtTool/sources (kept there with their licences).\n\n");
        sb.Append("| Set | Package | Version | Licence | Authors | Used for | Files |\n| --- | --- | --- | --- | --- | --- | --- |\n");
        foreach (var set in ArtSets.All)
        {
            // Font sets share one folder, so their files are told apart by prefix. Picture sets
            // are counted from the list, and a set nobody uses shows 0.
            var count = set.FontFiles is { } prefix
                ? Directory.GetFiles(_layout.FontSources, prefix + "*.ttf").Length
                : pictures.Count(p => p.Set == set.Folder);
            sb.Append(CultureInfo.InvariantCulture, $"| {set.Title} | {set.Package} | {set.Version} | {set.Licence} | {set.Authors} | {set.Use} | {count} |\n");
        }
        sb.Append("\nTwemoji graphics: https://creativecommons.org/licenses/by/4.0/ ; the pictures are rasterised, not changed.\n\n");
        sb.Append("## Pictures\n\n");
        foreach (var p in pictures) sb.Append(CultureInfo.InvariantCulture, $"- {p.Name}: {p.Set}/{p.File}\n");
        return sb.ToString();
    }
}
