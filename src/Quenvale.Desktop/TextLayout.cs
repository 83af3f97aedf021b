using Quenvale.Engine;
using Quenvale.Engine.Rendering;

namespace Quenvale.Desktop;

/// <summary>One laid-out line: a range of the source text and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at newlines always, and at word boundaries when the next word would pass
/// the width (a word longer than the width stays whole on its own line). Independent of any font:
/// widths come from the measuring function.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Break(string text, float maxWidth, bool wrap, Func<string, float> measure, bool breakWords = false)
    {
        var lines = new List<TextLine>();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var paraEnd = end;
            if (paraEnd > start && text[paraEnd - 1] == '\r') paraEnd--;
            if (wrap && maxWidth > 0) WrapParagraph(text, start, paraEnd, maxWidth, measure, lines, breakWords);
            else lines.Add(new TextLine(start, paraEnd - start, measure(text[start..paraEnd])));
            if (nl < 0) break;
            start = nl + 1;
        }
        return lines;
    }

    /// <summary>
    /// Where the letters of laid-out lines fall in a text's box (placed as the renderer draws them), with room for the
    /// outline, the bold copy and glyphs that reach past their advance. Not the whole box: a short label in a wide
    /// box must not count as overlapping the icon beside it, or batching keeps them apart.
    /// </summary>
    public static Rect LetterBounds(Rect r, IReadOnlyList<TextLine> lines, float size, float lineSpacing, TextAnchor align, float outlineWidth)
    {
        var lineHeight = size * (lineSpacing > 0 ? lineSpacing : 1f);
        var blockHeight = size + (lines.Count - 1) * lineHeight;
        var top = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMax - blockHeight,
            _ => r.y + (r.height - blockHeight) / 2f,
        };
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var line in lines)
        {
            var left = align switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.x,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - line.Width,
                _ => r.x + (r.width - line.Width) / 2f,
            };
            minX = Math.Min(minX, left);
            maxX = Math.Max(maxX, left + line.Width);
        }
        if (lines.Count == 0) minX = maxX = r.center.X;
        // Lines are drawn from whole pixels: half a pixel either way is inside the pad.
        var pad = Math.Max(outlineWidth, 0f) + size * 0.25f + 2f;
        return Rect.FromMinMax(minX - pad, top - pad, maxX + pad, top + blockHeight + pad);
    }

    private static void WrapParagraph(string text, int start, int end, float maxWidth, Func<string, float> measure, List<TextLine> lines, bool breakWords)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var whole = text[lineStart..end];
            var wholeWidth = measure(whole);
            if (wholeWidth <= maxWidth)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, wholeWidth));
                return;
            }

            // Take words while they fit.
            var lineEnd = lineStart;
            var lineWidth = 0f;
            var i = lineStart;
            while (i < end)
            {
                var wordEnd = i;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                var w = measure(text[lineStart..wordEnd].TrimEnd());
                if (w > maxWidth) break;
                lineEnd = wordEnd;
                lineWidth = w;
                i = wordEnd;
            }

            if (lineEnd == lineStart)
            {
                // The first word alone is too wide: it stays whole and runs past the width, unless words may be cut
                // (then the line takes as many of its characters as fit).
                while (lineEnd < end && text[lineEnd] == ' ') lineEnd++;
                while (lineEnd < end && text[lineEnd] != ' ') lineEnd++;
                if (breakWords && Quenvale.Engine.UI.TextMeasure.FittingPrefix(text[lineStart..lineEnd], maxWidth, measure) is { } cut)
                    lineEnd = lineStart + cut;
                lineWidth = measure(text[lineStart..lineEnd].TrimEnd());
            }

            var trimmed = lineEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            lines.Add(new TextLine(lineStart, trimmed - lineStart, lineWidth));
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
