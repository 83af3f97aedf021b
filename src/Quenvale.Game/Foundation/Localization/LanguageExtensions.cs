using System.Globalization;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Localization;

/// <summary>Codes, cultures and names of the languages, and the language list of the settings dropdown.</summary>
public static class LanguageExtensions
{
    /// <summary>Every language in value order.</summary>
    public static readonly Language[] All =
    {
        Language.ENGLISH, Language.TURKISH, Language.GERMAN, Language.FRENCH,
        Language.DUTCH, Language.PORTUGUESE, Language.ITALIAN, Language.SPANISH,
    };

    public static string GetLanguageCode(this Language language) => language switch
    {
        Language.ENGLISH => "en",
        Language.TURKISH => "tr",
        Language.GERMAN => "de",
        Language.FRENCH => "fr",
        Language.DUTCH => "nl",
        Language.PORTUGUESE => "pt",
        Language.ITALIAN => "it",
        Language.SPANISH => "es",
        _ => "en",
    };

    /// <summary>The culture name, e.g. "tr-TR".</summary>
    public static string GetCultureName(this Language language) => language switch
    {
        Language.ENGLISH => "en-US",
        Language.TURKISH => "tr-TR",
        Language.GERMAN => "de-DE",
        Language.FRENCH => "fr-FR",
        Language.DUTCH => "nl-NL",
        Language.PORTUGUESE => "pt-PT",
        Language.ITALIAN => "it-IT",
        Language.SPANISH => "es-ES",
        _ => "en-US",
    };

    /// <summary>The language's culture; the invariant culture when the platform lacks it (a trimmed runtime).</summary>
    public static CultureInfo GetCulture(this Language language)
    {
        var name = language.GetCultureName();
        try
        {
            return CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            Log.Error("Culture not available on this platform: " + name);
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>The language's name in the localization store; empty for an unknown value.</summary>
    public static string GetLanguageName(this Language language) => language switch
    {
        Language.ENGLISH => "English",
        Language.TURKISH => "Turkish",
        Language.GERMAN => "German",
        Language.FRENCH => "French",
        Language.DUTCH => "Dutch",
        Language.PORTUGUESE => "Portuguese",
        Language.ITALIAN => "Italian",
        Language.SPANISH => "Spanish",
        _ => string.Empty,
    };

    /// <summary>The language's display name translated into the current language; empty for an unknown value.</summary>
    public static string GetName(this Language language) => language switch
    {
        Language.ENGLISH => ScriptLocalization.LANGUAGE_ENGLISH,
        Language.TURKISH => ScriptLocalization.LANGUAGE_TURKISH,
        Language.GERMAN => ScriptLocalization.LANGUAGE_GERMAN,
        Language.FRENCH => ScriptLocalization.LANGUAGE_FRENCH,
        Language.DUTCH => ScriptLocalization.LANGUAGE_DUTCH,
        Language.PORTUGUESE => ScriptLocalization.LANGUAGE_PORTUGUESE,
        Language.ITALIAN => ScriptLocalization.LANGUAGE_ITALIAN,
        Language.SPANISH => ScriptLocalization.LANGUAGE_SPANISH,
        _ => string.Empty,
    };

    /// <summary>True when the store holds this language (also with a region) and has it enabled.</summary>
    public static bool IsAvailable(this Language language)
    {
        var name = language.GetLanguageName();
        return name.Length > 0 && LocalizationManager.HasLanguage(name);
    }

    public static LanguageOption GetOptionData(this Language language) => new(language, language.GetName());

    /// <summary>Options of the given languages that are available, in the given order.</summary>
    public static List<LanguageOption> GetDropDownOptionData(Language[] languages)
    {
        var options = new List<LanguageOption>();
        if (languages == null) return options;
        foreach (var language in languages)
        {
            if (language.IsAvailable()) options.Add(language.GetOptionData());
        }
        return options;
    }

    /// <summary>The available language whose code is exactly <paramref name="code"/> (case-sensitive); ENGLISH otherwise.</summary>
    public static Language GetLanguageByCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return Language.ENGLISH;
        foreach (var language in All)
        {
            if (string.Equals(language.GetLanguageCode(), code, StringComparison.Ordinal) && language.IsAvailable())
                return language;
        }
        return Language.ENGLISH;
    }
}
