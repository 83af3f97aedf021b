using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>
/// The character filters of text inputs. What a player types into a name, a description, a search or a chat line
/// is stored for other players to see, so a character the game cannot draw (a control character, a glyph the
/// game's font lacks) is refused as it is typed, with the not-supported toast.
/// </summary>
public static class InputValidator
{
    public const string SupportedExtra = "¡£¿ÀÁÂÃÄÆÇÈÉÊËÌÍÎÏÑÒÓÔÕÖÙÚÛÜßàáâãäæçèéêëìíîïñòóôõöùúûüĞğİıŒœŞş…€₺∞";
    public const string NotSupported = "\"#$£§^*()+,-.<>?[\\]{|}æŒœ…€₺∞";

    /// <summary>
    /// What the input field hands the filter for a character outside the basic plane (an emoji, say): no face of
    /// the game draws one.
    /// </summary>
    public const char OutsideBasicPlane = '\uFFFD';

    private static readonly object Gate = new();
    private static TrueTypeFile[]? _faces;
    private static Func<char, bool>? _fontHas;

    /// <summary>
    /// Whether both faces of the game's font have a glyph for <paramref name="c"/>. Without a readable font file
    /// (a test without content) nothing is refused for want of a glyph.
    /// </summary>
    public static bool FontHasGlyph(char c)
    {
        if (_fontHas is { } test) return test(c);
        var faces = Faces();
        return faces.Length == 0 || faces.All(f => f.HasGlyph(c));
    }

    /// <summary>Replaces the font's coverage (null: the shipped faces again).</summary>
    public static void SetFontCoverageForTests(Func<char, bool>? hasGlyph) => _fontHas = hasGlyph;

    private static TrueTypeFile[] Faces()
    {
        lock (Gate)
        {
            if (_faces is not null) return _faces;
            var faces = new List<TrueTypeFile>();
            foreach (var path in new[] { GameFont.RegularPath, GameFont.BoldPath })
            {
                if (path is null) continue;
                try { faces.Add(TrueTypeFile.Load(path)); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error("InputValidator: the font " + path + " could not be read (" + e.Message + "); inputs are not checked against it");
                }
            }
            return _faces = faces.ToArray();
        }
    }

    /// <summary>A character a drawn text can hold: no control character, no half of a pair, a glyph in the font.</summary>
    public static bool IsDrawable(char c) =>
        c == ' ' || (!char.IsControl(c) && !char.IsSurrogate(c) && c != OutsideBasicPlane && !char.IsWhiteSpace(c) && FontHasGlyph(c));

    /// <summary>The name filter's set: printable ASCII and the game's languages' letters, less the refused symbols.</summary>
    public static bool IsSupported(char c) =>
        (c == ' ' || (c >= '!' && c <= '~') || SupportedExtra.Contains(c)) && !NotSupported.Contains(c) && IsDrawable(c);

    /// <summary>The filter of names, descriptions and searches: the character to insert, or '\0' (with the toast) to drop it.</summary>
    public static char OnValidateInput(string text, int charIndex, char addedChar) => Keep(IsSupported(addedChar), addedChar);

    /// <summary>
    /// The filter of chat lines: any character the game can draw, punctuation included ("Who needs a life?"); the
    /// others are dropped with the toast.
    /// </summary>
    public static char OnValidateMessage(string text, int charIndex, char addedChar) => Keep(IsDrawable(addedChar), addedChar);

    private static char Keep(bool kept, char c)
    {
        if (kept) return c;
        Snackbar.Show(ScriptLocalization.INPUT_NOT_SUPPORTED_SNACKBAR, Snackbar.DURATION_SHORT);
        return '\0';
    }
}
