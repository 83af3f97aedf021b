using System.Collections.Concurrent;
using System.Globalization;

namespace Quenvale.Engine.Assets;

/// <summary>
/// Named pictures packed into one image, with an index of lines "name x y width height" (pixels, from the top
/// left). Each picture is cut out as its own sprite the first time it is asked for.
/// </summary>
public sealed class PictureAtlas
{
    private readonly int _width;
    private readonly byte[] _rgba;
    private readonly Dictionary<string, (int X, int Y, int W, int H)> _rects;
    private readonly ConcurrentDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private PictureAtlas(int width, byte[] rgba, Dictionary<string, (int, int, int, int)> rects)
    {
        _width = width;
        _rgba = rgba;
        _rects = rects;
    }

    public IReadOnlyCollection<string> Names => _rects.Keys;

    public bool Contains(string name) => _rects.ContainsKey(name);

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
        return new PictureAtlas(width, rgba, rects);
    }

    /// <summary>The picture called <paramref name="name"/> as a sprite (the same one each time).</summary>
    public bool TryGet(string name, out Sprite sprite)
    {
        sprite = null!;
        if (!_rects.TryGetValue(name, out var r)) return false;
        sprite = _sprites.GetOrAdd(name, _ => Cut(name, r));
        return true;
    }

    private Sprite Cut(string name, (int X, int Y, int W, int H) r)
    {
        var pixels = new byte[r.W * r.H * 4];
        for (var y = 0; y < r.H; y++)
            Array.Copy(_rgba, ((r.Y + y) * _width + r.X) * 4, pixels, y * r.W * 4, r.W * 4);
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
