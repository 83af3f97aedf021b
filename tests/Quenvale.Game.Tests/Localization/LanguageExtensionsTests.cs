/*
 * Checks how the Language values map to codes, cultures and names, and how the languages on offer
 * depend on the sources loaded into LocalizationManager. That store is static; the base class
 * resets it around each test, and a test loads its own sources before it asks about availability
 * or display names.
 */
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Tests.Localization;

/// <summary>Codes, cultures, names, availability and the dropdown list of the languages.</summary>
public sealed class LanguageExtensionsTests : LocalizationTestBase
{
    /// <summary>
    /// The last two rows are values outside the enum: they fall back to the English code and
    /// culture but have an empty name.
    /// </summary>
    public static TheoryData<Language, int, string, string, string> Table => new()
    {
        { Language.ENGLISH, 1, "en", "en-US", "English" },
        { Language.TURKISH, 2, "tr", "tr-TR", "Turkish" },
        { Language.GERMAN, 3, "de", "de-DE", "German" },
        { Language.FRENCH, 4, "fr", "fr-FR", "French" },
        { Language.DUTCH, 5, "nl", "nl-NL", "Dutch" },
        { Language.PORTUGUESE, 6, "pt", "pt-PT", "Portuguese" },
        { Language.ITALIAN, 7, "it", "it-IT", "Italian" },
        { Language.SPANISH, 8, "es", "es-ES", "Spanish" },
        { (Language)0, 0, "en", "en-US", "" },
        { (Language)9, 9, "en", "en-US", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_language_has_its_value_code_culture_and_store_name(Language language, int value, string code, string culture, string storeName)
    {
        Assert.Equal(value, (int)language);
        Assert.Equal(code, language.GetLanguageCode());
        Assert.Equal(culture, language.GetCulture().Name);
        Assert.Equal(storeName, language.GetLanguageName());
    }

    [Fact]
    public void Unknown_values_have_no_display_name_and_are_never_available()
    {
        // English is loaded with its own name, so the empty result for value 0 shows that an
        // unknown value does not borrow the fallback language's name.
        LocalizationManager.Load(new[] { Source("English", "en", ("LANGUAGE_ENGLISH", "English")) });
        Assert.Equal("", ((Language)0).GetName());
        Assert.False(((Language)9).IsAvailable());
    }

    [Theory]
    [InlineData("tr", true, Language.TURKISH)]
    [InlineData("tr", false, Language.ENGLISH)]
    [InlineData("TR", true, Language.ENGLISH)]
    [InlineData("pt-BR", true, Language.ENGLISH)]
    [InlineData("", true, Language.ENGLISH)]
    [InlineData(null, true, Language.ENGLISH)]
    public void Language_by_code_is_exact_and_needs_the_language_in_the_store(string? code, bool turkishInStore, Language expected)
    {
        // Portuguese is always loaded, so "pt-BR" ending in English shows that the code is matched
        // exactly, without cutting off the region. Likewise "TR" fails on its case while Turkish
        // is in the store.
        var sources = new List<LanguageSource> { Source("English", "en"), Source("Portuguese", "pt") };
        if (turkishInStore) sources.Add(Source("Turkish", "tr"));
        LocalizationManager.Load(sources);
        Assert.Equal(expected, LanguageExtensions.GetLanguageByCode(code));
    }

    [Fact]
    public void Dropdown_lists_only_available_languages_in_the_given_order_with_translated_names()
    {
        LocalizationManager.Load(new[]
        {
            Source("English", "en", ("LANGUAGE_ENGLISH", "English"), ("LANGUAGE_GERMAN", "German (lang)")),
            Source("German", "de", ("LANGUAGE_ENGLISH", "Englisch"), ("LANGUAGE_GERMAN", "Deutsch")),
        });

        // Reversed so that German must come before English; a result in enum order would fail.
        var all = LanguageExtensions.All.Reverse().ToArray();
        var options = LanguageExtensions.GetDropDownOptionData(all);
        Assert.Equal(new[] { Language.GERMAN, Language.ENGLISH }, options.Select(o => o.Language));
        // The names come from the current language, English after loading, which is why German
        // reads "German (lang)" and not "Deutsch".
        Assert.Equal(new[] { "German (lang)", "English" }, options.Select(o => o.Text));

        // After the switch the same option takes its text from the German source.
        LocalizationManager.SetLanguage(Language.GERMAN);
        Assert.Equal("Englisch", Language.ENGLISH.GetOptionData().Text);
    }

    [Fact]
    public void A_store_entry_with_a_region_counts_and_a_disabled_one_does_not()
    {
        LocalizationManager.Load(new[]
        {
            Source("English", "en"),
            Source("German (Germany)", "de"),
            new LanguageSource("French", "fr", new Dictionary<string, string>(), enabled: false),
            Source("Germanic", "xx"),
        });
        // Only "German (Germany)" is loaded, so the region in brackets is ignored when the plain
        // language is looked up.
        Assert.True(Language.GERMAN.IsAvailable());
        Assert.False(Language.FRENCH.IsAvailable());
        Assert.Equal(Language.ENGLISH, LanguageExtensions.GetLanguageByCode("fr"));
        // A disabled source counts as missing, so the switch is refused with false instead of an
        // exception.
        Assert.False(LocalizationManager.SetLanguage(Language.FRENCH));
        // A name that includes a region must match that region; the German entry for another one
        // is not enough.
        Assert.False(LocalizationManager.HasLanguage("German (Austria)"));
    }
}
