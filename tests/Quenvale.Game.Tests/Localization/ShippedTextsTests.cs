using Quenvale.Engine;
using System.Reflection;
using System.Text.RegularExpressions;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Tests.Localization;

/// <summary>The language files that ship with the game, read through the real store.</summary>
public sealed partial class ShippedTextsTests : LocalizationTestBase
{
    [GeneratedRegex(@"\{\[[A-Z_]+\]\}")]
    private static partial Regex Placeholder();

    // Only the texts' own complaints: a worker of an earlier test may still log into this test's sink.
    private List<string> TextProblems() =>
        Sink.Lines.Where(l => l.Level >= LogLevel.Warning
                              && (l.Message.StartsWith("Localization", StringComparison.Ordinal) || l.Message.StartsWith("Culture", StringComparison.Ordinal)))
            .Select(l => l.Message).ToList();

    private static IEnumerable<PropertyInfo> Accessors() =>
        new[] { typeof(ScriptLocalization), typeof(ScriptLocalization.Store), typeof(ScriptLocalization.Notification) }
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static));

    private static string KeyOf(PropertyInfo p)
    {
        var prefix = p.DeclaringType == typeof(ScriptLocalization.Store) ? "Store/"
            : p.DeclaringType == typeof(ScriptLocalization.Notification) ? "Notification/" : "";
        return prefix + (p.Name == "LEADERBOARD_V_EW_TEAM" ? "LEADERBOARD_V\u0130EW_TEAM" : p.Name);
    }

    [Fact]
    public void Every_accessor_has_an_english_text()
    {
        var accessors = Accessors().ToList();
        // 405 upstream terms; the game's own terms come on top of them.
        Assert.InRange(accessors.Count, 405, int.MaxValue);
        Assert.InRange(accessors.Count(p => p.DeclaringType == typeof(ScriptLocalization.Store)), 32, int.MaxValue);
        Assert.Equal(20, accessors.Count(p => p.DeclaringType == typeof(ScriptLocalization.Notification)));

        Assert.NotNull(LocalizationManager.ContentDirectory);
        Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
        foreach (var p in accessors)
        {
            var text = (string)p.GetValue(null)!;
            Assert.False(string.IsNullOrWhiteSpace(text), p.Name);
            Assert.NotEqual(KeyOf(p), text);
            Assert.True(LocalizationManager.TryGetTranslation(KeyOf(p), "en", out _), KeyOf(p));
        }
        Assert.Empty(TextProblems());
    }

    [Fact]
    public void All_eight_languages_load_with_the_same_keys_and_placeholders_as_english()
    {
        var english = LocalizationManager.Languages.Single(l => l.Code == "en");
        Assert.Equal(Accessors().Count(), english.Terms.Count);
        foreach (var language in LanguageExtensions.All)
        {
            Assert.True(language.IsAvailable(), language.ToString());
            var source = LocalizationManager.Languages.Single(l => l.Code == language.GetLanguageCode());
            Assert.Equal(english.Terms.Keys.OrderBy(k => k, StringComparer.Ordinal), source.Terms.Keys.OrderBy(k => k, StringComparer.Ordinal));
            foreach (var (key, text) in english.Terms)
            {
                var expected = Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);
                var actual = Placeholder().Matches(source.Terms[key]).Select(m => m.Value).Order(StringComparer.Ordinal);
                Assert.True(expected.SequenceEqual(actual), $"{language.GetLanguageCode()}: {key}");
            }
        }
    }

    [Fact]
    public void Every_language_reads_every_accessor_without_fallback()
    {
        foreach (var language in LanguageExtensions.All)
        {
            Assert.True(LocalizationManager.SetLanguage(language));
            foreach (var p in Accessors()) Assert.False(string.IsNullOrWhiteSpace((string)p.GetValue(null)!));
        }
        Assert.Empty(TextProblems());
    }

    [Fact]
    public void Known_placeholders_are_where_callers_replace_them()
    {
        Assert.Contains(LocalParam.LEVEL, ScriptLocalization.GENERAL_LEVEL_FULL_TEXT);
        Assert.Contains(LocalParam.PARAM, ScriptLocalization.GENERAL_UNLOCK_AT);
        Assert.Contains(LocalParam.PARAM, ScriptLocalization.Store.OFFER_REMAINING_TIME);
        foreach (var token in new[] { LocalParam.NAME, LocalParam.PARAM, LocalParam.COLOR })
            Assert.Contains(token, ScriptLocalization.LOGIN_RESULT);
        foreach (var token in new[] { LocalParam.NAME, LocalParam.PARAM })
            Assert.Contains(token, ScriptLocalization.EVENT_REACH_LEVEL);

        LocalizationManager.SetLanguage(Language.GERMAN);
        var text = ScriptLocalization.GENERAL_LEVEL_FULL_TEXT.Replace(LocalParam.LEVEL, "12", StringComparison.Ordinal);
        Assert.Equal("Level 12", text);
    }
}
