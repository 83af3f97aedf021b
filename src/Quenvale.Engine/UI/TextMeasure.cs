using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>Measures text for layout. Sizes are in the same units as the font size.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of text (no line breaks inside).</summary>
    float LineWidth(string line, float fontSize, bool bold);

    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A measurer that guesses glyph widths from character classes; good enough for layout in tests and
/// until the host installs one backed by a real font.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float LineWidth(string line, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var ch in line) w += CharWidth(ch);
        return w * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float CharWidth(char c) => c switch
    {
        ' ' => 0.28f,
        'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' or 'I' => 0.28f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
        >= 'A' and <= 'Z' => 0.65f,
        >= '0' and <= '9' => 0.55f,
        _ when char.IsHighSurrogate(c) || c > 0x2E80 => 1.0f,
        _ => 0.52f,
    };
}

/// <summary>The text measurer layout uses; the host replaces it with one that knows the real font.</summary>
public static class TextMeasure
{
    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? new ApproximateTextMeasurer();
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/>, only between words: a word wider than the
    /// line stays whole on a line of its own (and overflows it), since a word cut in two reads as two words; with
    /// <paramref name="breakWords"/> such a word is cut between its characters instead.
    /// </summary>
    public static List<string> WrapLines(string text, float fontSize, float maxWidth, bool bold = false, bool wrap = true, bool breakWords = false)
    {
        var m = _current;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0f || m.LineWidth(paragraph, fontSize, bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length == 0 || m.LineWidth(candidate, fontSize, bold) <= maxWidth) line = candidate;
                else
                {
                    lines.Add(line);
                    line = word;
                }
                // A word too wide for a line of its own is cut when allowed; its last piece goes on with the next words.
                while (breakWords && FittingPrefix(line, maxWidth, w => m.LineWidth(w, fontSize, bold)) is { } cut && cut < line.Length)
                {
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// The length of the longest start of <paramref name="text"/> that fits the width, cut only between text elements
    /// (a surrogate pair or a letter with its marks stays whole); at least one element; null when the whole fits.
    /// </summary>
    public static int? FittingPrefix(string text, float maxWidth, Func<string, float> measure)
    {
        if (measure(text) <= maxWidth) return null;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        int lo = 1, hi = starts.Length - 1, best = 1;
        // Elements 1..n-1: the largest count whose prefix fits, by halving (widths only grow with the count).
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (measure(text[..starts[mid]]) <= maxWidth) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return starts.Length > 1 ? starts[best] : text.Length;
    }

    /// <summary>
    /// True when the text at this size fits a box: every line (wrapped between words when <paramref name="wrap"/>)
    /// within the width, so no word runs past it, and the lines within the height.
    /// </summary>
    public static bool Fits(string text, float fontSize, float width, float height, bool bold = false, float lineSpacing = 1f, bool wrap = true,
        bool breakWords = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return true;
        var lines = WrapLines(text, fontSize, width, bold, wrap && width > 0f, breakWords);
        foreach (var l in lines)
            if (_current.LineWidth(l, fontSize, bold) > width + 0.01f) return false;
        var lh = _current.LineHeight(fontSize);
        return lh + (lines.Count - 1) * lh * lineSpacing <= height + 0.01f;
    }

    /// <summary>Width and height of text laid out at a size (wrapped to <paramref name="maxWidth"/> when positive).</summary>
    public static Vector2 Measure(string text, float fontSize, float maxWidth = 0f, bool bold = false, float lineSpacing = 1f, bool breakWords = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        var lines = WrapLines(text, fontSize, maxWidth, bold, maxWidth > 0f, breakWords);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, _current.LineWidth(l, fontSize, bold));
        var lh = _current.LineHeight(fontSize);
        var h = lh + (lines.Count - 1) * lh * lineSpacing;
        return new Vector2(w, h);
    }
}
