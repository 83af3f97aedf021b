namespace Quenvale.ArtTool;

/// <summary>One line of the picture list: the picture's name, its set, its SVG file and (line icons) a stroke colour.</summary>
public sealed record PictureSource(string Name, string Set, string File, string? Colour)
{
    /// <summary>Reads the list; a malformed line or a name given twice is an error naming the line.</summary>
    public static List<PictureSource> ReadList(string text)
    {
        var list = new List<PictureSource>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length is < 3 or > 4 || !parts[2].EndsWith(".svg", StringComparison.Ordinal)
                || parts[2].Contains('/') || parts[2].Contains('\\') || parts[1].Contains('/') || parts[1].Contains('.'))
                throw new FormatException($"pictures.txt line {lineNo}: expected \"name set file.svg [#RRGGBB]\": {line}");
            if (!names.Add(parts[0])) throw new FormatException($"pictures.txt line {lineNo}: {parts[0]} is listed twice");
            list.Add(new PictureSource(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : null));
        }
        return list;
    }
}
