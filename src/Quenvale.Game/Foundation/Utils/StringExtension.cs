using System.Globalization;
using System.Text;
using Quenvale.Engine.Native;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Text helpers: localized case, Turkish folding for searches, Roman numerals, short numbers, time texts.</summary>
public static class StringExtension
{
    private static readonly string[] AbbreviationSuffixes = { "", "K", "M", "B", "T", "aa", "bb", "cc", "dd", "ee", "ff" };

    private static readonly (int Value, string Symbol)[] RomanTable =
    {
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    };

    /// <summary>Upper case by the current language's culture (Turkish i gets its dot right).</summary>
    public static string ToUpperLocalized(this string str) => str.ToUpper(CurrentLanguageCulture());

    public static string ToLowerLocalized(this string str) => str.ToLower(CurrentLanguageCulture());

    /// <summary>Replaces the Turkish letters by plain ASCII letters; everything else stays.</summary>
    public static string ReplaceToEnglish(this string str)
    {
        var text = new StringBuilder(str.Length);
        foreach (var c in str)
        {
            text.Append(c switch
            {
                'Ğ' => 'G', 'Ü' => 'U', 'Ş' => 'S', 'İ' => 'I', 'Ö' => 'O', 'Ç' => 'C',
                'ğ' => 'g', 'ü' => 'u', 'ş' => 's', 'ı' => 'i', 'ö' => 'o', 'ç' => 'c',
                _ => c,
            });
        }
        return text.ToString();
    }

    /// <summary>Greedy Roman numeral; below 1 an empty text, no upper limit.</summary>
    public static string ToRomanNumber(this int num)
    {
        var text = new StringBuilder();
        foreach (var (value, symbol) in RomanTable)
        {
            while (num >= value)
            {
                text.Append(symbol);
                num -= value;
            }
        }
        return text.ToString();
    }

    /// <summary>Short number text: 1234 gives 1.23K (cut, not rounded), in the current culture.</summary>
    public static string Abbreviate(long value)
    {
        if (value == 0) return "0";
        var m = Math.Abs((decimal)value);
        var digits = ((ulong)m).ToString(CultureInfo.InvariantCulture).Length;
        var group = (digits - 1) / 3;
        var q = m / Pow10(3 * group);
        q = Math.Truncate(q * 100m) / 100m;
        var sign = value < 0 ? "-" : string.Empty;
        var suffix = group < AbbreviationSuffixes.Length ? AbbreviationSuffixes[group] : string.Empty;
        return string.Format(CultureInfo.CurrentCulture, "{0}{1}{2}", sign, ((float)q).ToString(CultureInfo.CurrentCulture), suffix);
    }

    public static string ToAbbreviatedString(this int num) => Abbreviate(num);

    public static string ToAbbreviatedString(this long num) => Abbreviate(num);

    public static string ToAbbreviatedString(this double num) => Abbreviate((long)Math.Truncate(num));

    public static string ToTimeString(this int time, bool isSecondEnabled, bool isLong) =>
        DateUtils.GetTimeString(time, isSecondEnabled, isLong, false);

    public static string ToFullTimeString(this int time, bool isSecondEnabled, bool isLong) =>
        DateUtils.GetFullTimeString(time, isSecondEnabled, isLong);

    /// <summary>Puts the text on the clipboard (the settings screen copies the player's id with it).</summary>
    public static void CopyToClipboard(this string str) => NativeFeatures.Clipboard.SetText(str ?? string.Empty);

    private static decimal Pow10(int exponent)
    {
        var result = 1m;
        for (var i = 0; i < exponent; i++) result *= 10m;
        return result;
    }

    private static CultureInfo CurrentLanguageCulture() => LocalizationManager.CurrentLanguage.GetCulture();
}
