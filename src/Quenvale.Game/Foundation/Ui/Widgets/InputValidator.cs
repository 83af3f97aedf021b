using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>The character filter of name fields: a typed character stays only when it is supported.</summary>
public static class InputValidator
{
    public const string SupportedExtra = "¡£¿ÀÁÂÃÄÆÇÈÉÊËÌÍÎÏÑÒÓÔÕÖÙÚÛÜßàáâãäæçèéêëìíîïñòóôõöùúûüĞğİıŒœŞş…€₺∞";
    public const string NotSupported = "\"#$£§^*()+,-.<>?[\\]{|}æŒœ…€₺∞";

    public static bool IsSupported(char c) =>
        (c == ' ' || (c >= '!' && c <= '~') || SupportedExtra.Contains(c)) && !NotSupported.Contains(c);

    /// <summary>The character to insert, or '\0' (with the not-supported snackbar) to drop it.</summary>
    public static char OnValidateInput(string text, int charIndex, char addedChar)
    {
        if (IsSupported(addedChar)) return addedChar;
        Snackbar.Show(ScriptLocalization.INPUT_NOT_SUPPORTED_SNACKBAR, Snackbar.DURATION_SHORT);
        return '\0';
    }
}
