using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Tests.Localization;

/// <summary>Language switching, fallback to English and bad language files, on small fixture folders.</summary>
public sealed class LocalizationManagerTests : LocalizationTestBase
{
    private const string English = """{ "GENERAL_OK": "OK", "GENERAL_PLAY": "Play", "LEADERBOARD_VİEW_TEAM": "View Team" }""";
    private const string German = """{ "GENERAL_OK": "Okay", "GENERAL_PLAY": "Spielen", "LEADERBOARD_VİEW_TEAM": "Team ansehen" }""";

    [Theory]
    [InlineData("de", "de")]
    [InlineData("xx", "en")]
    [InlineData(null, "en")]
    [InlineData("throw", "en")]
    public void The_shipped_store_starts_in_the_start_language_when_it_is_one_of_ours(string? start, string expected)
    {
        LocalizationManager.StartLanguageCode = () => start == "throw" ? throw new InvalidOperationException("no prefs") : start;
        try
        {
            Assert.Equal(expected, LocalizationManager.CurrentLanguageCode);
            // A language picked later is not overridden by the start language.
            LocalizationManager.SetLanguage(Language.FRENCH);
            Assert.Equal("fr", LocalizationManager.CurrentLanguageCode);
        }
        finally
        {
            LocalizationManager.StartLanguageCode = () => null;
        }
    }

    [Fact]
    public void Switching_language_changes_texts_and_raises_the_event_once_per_change()
    {
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English), ("de", German)));
        var raised = 0;
        void OnChanged() => raised++;
        LocalizationManager.LanguageChanged += OnChanged;
        try
        {
            Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);

            Assert.True(LocalizationManager.SetLanguage(Language.GERMAN));
            Assert.Equal(1, raised);
            Assert.Equal(Language.GERMAN, LocalizationManager.CurrentLanguage);
            Assert.Equal("de", LocalizationManager.CurrentLanguageCode);
            Assert.Equal("Spielen", ScriptLocalization.GENERAL_PLAY);
            Assert.Equal("Team ansehen", ScriptLocalization.LEADERBOARD_V_EW_TEAM);

            Assert.True(LocalizationManager.SetLanguage(Language.GERMAN));
            Assert.Equal(1, raised); // no change, no event

            Assert.True(LocalizationManager.SetLanguage(Language.ENGLISH));
            Assert.Equal(2, raised);
            Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
        }
        finally
        {
            LocalizationManager.LanguageChanged -= OnChanged;
        }
    }

    [Fact]
    public void A_failing_listener_is_logged_and_does_not_stop_the_others()
    {
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English), ("de", German)));
        var reached = false;
        void Bad() => throw new InvalidOperationException("boom");
        void Good() => reached = true;
        LocalizationManager.LanguageChanged += Bad;
        LocalizationManager.LanguageChanged += Good;
        try
        {
            LocalizationManager.SetLanguage(Language.GERMAN);
        }
        finally
        {
            LocalizationManager.LanguageChanged -= Bad;
            LocalizationManager.LanguageChanged -= Good;
        }
        Assert.True(reached);
        Assert.Contains(Sink.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_term_missing_in_the_current_language_falls_back_to_english_and_is_logged_once()
    {
        var partial = """{ "GENERAL_OK": "Okay" }""";
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English), ("de", partial)));
        LocalizationManager.SetLanguage(Language.GERMAN);

        Assert.Equal("Okay", ScriptLocalization.GENERAL_OK);
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
        Assert.Single(Warnings, w => w.Contains("GENERAL_PLAY") && w.Contains("'de'"));
    }

    [Fact]
    public void A_term_missing_everywhere_shows_its_key_and_is_logged_once()
    {
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English)));
        Assert.Equal("GENERAL_CANCEL", ScriptLocalization.GENERAL_CANCEL);
        Assert.Equal("GENERAL_CANCEL", ScriptLocalization.GENERAL_CANCEL);
        Assert.Single(Warnings, w => w.Contains("GENERAL_CANCEL"));
    }

    [Fact]
    public void The_dotted_capital_i_key_is_not_found_under_its_ascii_spelling()
    {
        LocalizationManager.Load(new[] { Source("English", "en", ("LEADERBOARD_VIEW_TEAM", "View Team")) });
        Assert.Equal("LEADERBOARD_V\u0130EW_TEAM", ScriptLocalization.LEADERBOARD_V_EW_TEAM);
    }

    public static TheoryData<string, string> BadGermanFiles => new()
    {
        { "malformed", """{ "GENERAL_OK": "Okay", """ },
        { "not an object", """["GENERAL_OK", "Okay"]""" },
        { "empty", "" },
        { "missing", "" },
    };

    [Theory]
    [MemberData(nameof(BadGermanFiles))]
    public void A_bad_or_missing_language_file_is_logged_and_english_is_used(string kind, string json)
    {
        var dir = kind == "missing"
            ? WriteLanguageFiles(("en", English))
            : WriteLanguageFiles(("en", English), ("de", json));

        LocalizationManager.LoadFromDirectory(dir);
        Assert.Contains(Sink.Errors, e => e.Contains("de.json"));
        Assert.False(Language.GERMAN.IsAvailable());

        Assert.False(LocalizationManager.SetLanguage(Language.GERMAN));
        Assert.Equal(Language.ENGLISH, LocalizationManager.CurrentLanguage);
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
    }

    [Fact]
    public void Losing_the_current_language_on_reload_returns_to_english()
    {
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English), ("de", German)));
        LocalizationManager.SetLanguage(Language.GERMAN);

        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English), ("de", "{ broken")));
        Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
    }

    [Fact]
    public void A_malformed_english_file_never_crashes_lookups()
    {
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", "not json at all"), ("de", German)));
        Assert.Contains(Sink.Errors, e => e.Contains("en.json"));
        Assert.Equal("GENERAL_CANCEL", ScriptLocalization.GENERAL_CANCEL);

        // Other languages still work; their missing terms have no English to fall back on.
        Assert.True(LocalizationManager.SetLanguage(Language.GERMAN));
        Assert.Equal("Spielen", ScriptLocalization.GENERAL_PLAY);
        Assert.Equal("GENERAL_CANCEL", ScriptLocalization.GENERAL_CANCEL);
    }

    [Fact]
    public void Entries_that_are_not_texts_are_skipped_and_logged()
    {
        var json = """{ "GENERAL_OK": 5, "GENERAL_PLAY": "Play", "GENERAL_YES": null }""";
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", json)));
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
        Assert.Equal("GENERAL_OK", ScriptLocalization.GENERAL_OK);
        Assert.Contains(Sink.Errors, e => e.Contains("GENERAL_OK"));
        Assert.Contains(Sink.Errors, e => e.Contains("GENERAL_YES"));
    }

    [Fact]
    public void An_empty_translation_counts_as_missing()
    {
        LocalizationManager.LoadFromDirectory(WriteLanguageFiles(("en", English), ("de", """{ "GENERAL_PLAY": "" }""")));
        LocalizationManager.SetLanguage(Language.GERMAN);
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
    }

    [Fact]
    public void Only_the_current_language_and_english_stay_in_memory_and_the_others_are_read_again_when_asked()
    {
        const string French = """{ "GENERAL_OK": "D'accord", "GENERAL_PLAY": "Jouer" }""";
        var dir = WriteLanguageFiles(("en", English), ("de", German), ("fr", French));
        LocalizationManager.LoadFromDirectory(dir);
        LanguageSource Held(string code) => LocalizationManager.Languages.Single(l => l.Code == code);

        Assert.Equal((true, false, false), (Held("en").IsHeld, Held("de").IsHeld, Held("fr").IsHeld));
        Assert.True(LocalizationManager.SetLanguage(Language.GERMAN));
        Assert.Equal("Spielen", ScriptLocalization.GENERAL_PLAY); // read again on first use
        Assert.Equal((true, true, false), (Held("en").IsHeld, Held("de").IsHeld, Held("fr").IsHeld));
        Assert.True(LocalizationManager.HasLanguage("French"));
        // Another language's term is read from its file when asked for (a re-text from it, say).
        Assert.True(LocalizationManager.TryGetTranslation("GENERAL_PLAY", "fr", out var play));
        Assert.Equal("Jouer", play);

        Assert.True(LocalizationManager.SetLanguage(Language.FRENCH));
        Assert.Equal("Jouer", ScriptLocalization.GENERAL_PLAY);
        Assert.Equal("View Team", ScriptLocalization.LEADERBOARD_V_EW_TEAM); // missing in French: English
        Assert.Equal((true, false, true), (Held("en").IsHeld, Held("de").IsHeld, Held("fr").IsHeld));

        // A file gone after its terms were let go: the language reads as empty, texts fall back to English.
        File.Delete(Path.Combine(dir, "de.json"));
        Assert.False(LocalizationManager.TryGetTranslation("GENERAL_PLAY", "de", out _));
        Assert.True(LocalizationManager.SetLanguage(Language.GERMAN));
        Assert.Equal("Play", ScriptLocalization.GENERAL_PLAY);
    }
}

/// <summary>Where the store looks for its language files.</summary>
public sealed class ContentDirectoryTests : LocalizationTestBase
{
    [Fact]
    public void Files_beside_the_assembly_win_and_otherwise_the_nearest_checkout_folder_is_found()
    {
        var root = WriteLanguageFiles();
        var repoContent = Directory.CreateDirectory(Path.Combine(root, "repo", "content", "Localization")).FullName;
        var deep = Directory.CreateDirectory(Path.Combine(root, "repo", "src", "bin", "Debug")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;

        Assert.Equal(repoContent, LocalizationManager.FindContentDirectory(deep, elsewhere));
        Assert.Equal(repoContent, LocalizationManager.FindContentDirectory(elsewhere, deep));

        var beside = Directory.CreateDirectory(Path.Combine(deep, "content", "Localization")).FullName;
        Assert.Equal(beside, LocalizationManager.FindContentDirectory(deep, elsewhere));
    }
}
