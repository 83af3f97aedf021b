/*
 * Turns a font's bytes into a codepoint-to-glyph map, an advance array and three line metrics; the
 * instance then only answers lookups and does not keep the bytes. Parse indexes the tables by tag,
 * reads fixed offsets in head and hhea, and lets ReadCmap fill the map through one reader per
 * subtable format. Numbers are read through U16 and U32, whose bounds check throws when an offset
 * leaves the array, and Parse turns that into InvalidDataException.
 */
using System.Buffers.Binary;

namespace Quenvale.Engine.Assets;

/// <summary>
/// The few tables of a TrueType font that text layout needs without a rasteriser: which characters have a
/// glyph (cmap formats 4 and 12), each glyph's advance (hmtx) and the line metrics (head, hhea).
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>
    /// The cmap readers skip glyph 0, the missing glyph, so a codepoint mapped to it counts as
    /// having no glyph here.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf;
    private readonly ushort[] _advances;

    private TrueTypeFile(Dictionary<int, int> glyphOf, ushort[] advances, int unitsPerEm, int ascent, int descent)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in font units (positive).</summary>
    public int Ascent { get; }
    /// <summary>Below the baseline, in font units (negative).</summary>
    public int Descent { get; }
    public IReadOnlyCollection<int> Codepoints => _glyphOf.Keys;

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>The advance of <paramref name="codepoint"/> in font units; the missing glyph's for one without a glyph.</summary>
    public int Advance(int codepoint)
    {
        // A codepoint that is not in the map gives the default 0, which is the missing glyph's
        // index.
        var glyph = _glyphOf.GetValueOrDefault(codepoint);
        if (_advances.Length == 0) return 0;
        // Glyphs past the last stored metric share its advance: with 3 entries, glyph 10 reads
        // index 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    public static TrueTypeFile Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> for one that is not a usable TrueType font.</summary>
    public static TrueTypeFile Parse(byte[] data)
    {
        try
        {
            var tables = Tables(data);
            var head = Need(tables, "head");
            var unitsPerEm = U16(data, head + 18);
            var hhea = Need(tables, "hhea");
            // The cast restores the sign of a 16-bit value: 0xFF38 becomes -200.
            var ascent = (short)U16(data, hhea + 4);
            var descent = (short)U16(data, hhea + 6);
            var metricCount = U16(data, hhea + 34);
            var hmtx = Need(tables, "hmtx");
            var advances = new ushort[metricCount];
            // Each hmtx record is four bytes, the advance and then a side bearing, so a stride of
            // 4 picks out the advances.
            for (var i = 0; i < metricCount; i++) advances[i] = U16(data, hmtx + 4 * i);
            return new TrueTypeFile(ReadCmap(data, Need(tables, "cmap")), advances, unitsPerEm, ascent, descent);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("The font file is cut short.", e);
        }
    }

    private static Dictionary<string, int> Tables(byte[] data)
    {
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            // A 12-byte header comes before 16-byte records, which hold the tag at 0 and the
            // table's offset from the file start at 8.
            var at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
            tables[tag] = (int)U32(data, at + 8);
        }
        return tables;
    }

    private static int Need(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var at) ? at : throw new InvalidDataException($"The font has no {tag} table.");

    private static Dictionary<int, int> ReadCmap(byte[] data, int cmap)
    {
        var map = new Dictionary<int, int>();
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var platform = U16(data, cmap + 4 + 8 * i);
            var encoding = U16(data, cmap + 6 + 8 * i);
            // Unicode subtables only: the Windows BMP (3,1) or full (3,10) ones and the Unicode platform's.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            var at = cmap + (int)U32(data, cmap + 8 + 8 * i);
            // Subtables of other formats are passed over. When several match, they fill the same
            // map and the later one wins for a shared codepoint.
            switch (U16(data, at))
            {
                case 4: ReadFormat4(data, at, map); break;
                case 12: ReadFormat12(data, at, map); break;
            }
        }
        return map;
    }

    private static void ReadFormat4(byte[] data, int at, Dictionary<int, int> map)
    {
        // The field stores twice the segment count.
        var segments = U16(data, at + 6) / 2;
        var ends = at + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            var delta = (short)U16(data, deltas + 2 * s);
            var rangeOffset = U16(data, offsets + 2 * s);
            // 0xFFFF marks the closing segment and is not mapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot in the offsets array, so the
                    // address starts at that slot.
                    glyph = U16(data, offsets + 2 * s + rangeOffset + 2 * (c - start));
                    // A stored 0 means no glyph and must stay 0, so the delta is added only to
                    // other values.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(byte[] data, int at, Dictionary<int, int> map)
    {
        var groups = U32(data, at + 12);
        for (var g = 0; g < groups; g++)
        {
            var group = at + 16 + 12 * g;
            long first = U32(data, group), last = U32(data, group + 4), glyph = U32(data, group + 8);
            // The cap bounds the work one group can cause. A group whose last is below its first
            // gives a negative difference, passes, and adds nothing.
            if (last - first > 0x10FFFF) throw new InvalidDataException("A cmap group is out of range.");
            // Glyphs rise in step with codepoints: a group starting at 0x1F600 with glyph 500
            // gives 0x1F602 glyph 502.
            for (var c = first; c <= last; c++)
                if (glyph + (c - first) != 0) map[(int)c] = (int)(glyph + (c - first));
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
