using System.Globalization;

namespace Quenvale.Engine.Assets;

/// <summary>
/// Named pictures packed into one image, with an index of lines "name x y width height" (pixels, from the top
/// left). Every picture is cut out as its own sprite when the atlas is read, and the whole image is not kept: most
/// pictures are drawn sooner or later, and the image would hold them all a second time.
/// </summary>
public sealed class PictureAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    private PictureAtlas(Dictionary<string, Sprite> sprites) => _sprites = sprites;

    public IReadOnlyCollection<string> Names => _sprites.Keys;

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>Reads an atlas; throws <see cref="InvalidDataException"/> when the image or index is broken.</summary>
    public static PictureAtlas Load(string imagePath, string indexPath) =>
        Parse(File.ReadAllBytes(imagePath), File.ReadAllText(indexPath));

    public static PictureAtlas Parse(byte[] png, string index)
    {
        var (width, height, rgba) = PngCodec.Decode(png);
        var rects = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in index.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5 || !TryInts(parts.AsSpan(1), out var n)
                || n[0] < 0 || n[1] < 0 || n[2] <= 0 || n[3] <= 0 || n[0] + n[2] > width || n[1] + n[3] > height)
                throw new InvalidDataException($"Picture index line {lineNo} is not \"name x y width height\" inside the image: {line}");
            rects[parts[0]] = (n[0], n[1], n[2], n[3]);
        }
        var sprites = new Dictionary<string, Sprite>(rects.Count, StringComparer.Ordinal);
        foreach (var (name, r) in rects) sprites[name] = Cut(rgba, width, name, r);
        return new PictureAtlas(sprites);
    }

    /// <summary>The picture called <paramref name="name"/> as a sprite (the same one each time).</summary>
    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    private static Sprite Cut(byte[] rgba, int width, string name, (int X, int Y, int W, int H) r)
    {
        var pixels = new byte[r.W * r.H * 4];
        for (var y = 0; y < r.H; y++)
            Array.Copy(rgba, ((r.Y + y) * width + r.X) * 4, pixels, y * r.W * 4, r.W * 4);
        return new Sprite("picture:" + name, r.W, r.H, pixels);
    }

    private static bool TryInts(ReadOnlySpan<string> parts, out int[] values)
    {
        values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }
}
