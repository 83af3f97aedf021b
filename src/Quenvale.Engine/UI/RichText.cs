using System.Text;
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.UI;

/// <summary>
/// The small rich-text subset texts use: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a basic colour name),
/// &lt;b&gt;, and &lt;i&gt;/&lt;size=..&gt; which are accepted and dropped. Tags nest; an unclosed tag runs to
/// the end; anything that is not a known, well-formed tag stays as literal text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// The text without tags and its runs (adjacent runs of one style merged). Tag colours take the base
    /// colour's alpha on top of their own, so fading a text fades its coloured parts too.
    /// </summary>
    public static (string plain, List<TextRun> runs) Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var plain = new StringBuilder();
        var current = new StringBuilder();
        var colors = new Stack<Color>();
        var bold = 0;
        var i = 0;

        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var tag, out var value, out var closing))
            {
                var handled = true;
                switch (tag)
                {
                    case "color" when !closing:
                        if (TryColor(value, out var c)) { Flush(); colors.Push(c.WithAlpha(c.a * baseColor.a)); }
                        else handled = false;
                        break;
                    case "color":
                        Flush();
                        if (colors.Count > 0) colors.Pop();
                        break;
                    case "b":
                        Flush();
                        bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                        break;
                    case "i":
                    case "size":
                        break;
                    default:
                        handled = false;
                        break;
                }
                if (handled) { i = end + 1; continue; }
            }
            current.Append(text[i]);
            plain.Append(text[i]);
            i++;
        }
        Flush();
        return (plain.ToString(), runs);

        void Flush()
        {
            if (current.Length == 0) return;
            var col = colors.Count > 0 ? colors.Peek() : baseColor;
            var run = new TextRun(current.ToString(), col) { Bold = bold > 0 };
            if (runs.Count > 0 && runs[^1].Color == run.Color && runs[^1].Bold == run.Bold)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
            current.Clear();
        }
    }

    /// <summary>The text with known tags removed.</summary>
    public static string Strip(string text) => text.IndexOf('<') < 0 ? text : Parse(text, Color.white).plain;

    /// <summary>Whether the text holds any tag this parser understands.</summary>
    public static bool HasTags(string text)
    {
        if (text.IndexOf('<') < 0) return false;
        var (plain, runs) = Parse(text, Color.white);
        return plain.Length != text.Length || runs.Count > 1;
    }

    private static bool TryTag(string s, int start, out int end, out string tag, out string value, out bool closing)
    {
        tag = value = "";
        closing = false;
        end = s.IndexOf('>', start + 1);
        if (end < 0 || end - start > 40) return false;
        var inner = s.Substring(start + 1, end - start - 1);
        if (inner.Length == 0 || char.IsWhiteSpace(inner[0])) return false;
        inner = inner.Trim();
        if (inner.StartsWith('/')) { closing = true; inner = inner[1..].Trim(); }
        var eq = inner.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            value = inner[(eq + 1)..].Trim().Trim('"', '\'');
            inner = inner[..eq].Trim();
        }
        tag = inner.ToLowerInvariant();
        if (tag is not ("color" or "b" or "i" or "size")) return false;
        if (tag == "color" && !closing && eq < 0) return false;
        return true;
    }

    private static bool TryColor(string value, out Color c)
    {
        c = Color.white;
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out c);
        switch (value.ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.yellow; return true;
            case "grey":
            case "gray": c = Color.gray; return true;
            case "orange": c = new Color(1f, 0.65f, 0f); return true;
            default: return false;
        }
    }
}
