using System.Globalization;

namespace Quenvale.Game.Foundation.Localization;

/// <summary>
/// A percentage written as each language writes it: "40%" in English, "%40" in Turkish, "40 %" in German, French
/// and Spanish. The space is a no-break space so a line never ends between the number and its sign.
/// </summary>
public static class PercentText
{
    public const char NoBreakSpace = '\u00A0';

    public static string Format(int value, Language language)
    {
        var number = value.ToString(CultureInfo.InvariantCulture);
        return language switch
        {
            Language.TURKISH => "%" + number,
            Language.GERMAN or Language.FRENCH or Language.SPANISH => number + NoBreakSpace + "%",
            _ => number + "%",
        };
    }

    /// <summary>The percentage in the current language.</summary>
    public static string Format(int value) => Format(value, LocalizationManager.CurrentLanguage);
}
