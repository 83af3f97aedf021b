/*
 * Checks the code that joins the game to the tutorial sequencer: lookup by type name, language
 * index, card text, button stages and pausing. Tutorials must be registered with the static
 * TutorialSequencer before they are looked up or started; once one is started, frames are run so
 * that its cards appear under UiParent. The constructor and Dispose reset the game loop around
 * each test and swap the log sink, because several tests judge a failed lookup by the errors it
 * logs. Two tests walk through the registered tutorials and compare each translation with the
 * English card.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.Tutorials;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>Finding tutorials by type, the language index, the game's text card, button stages and pausing a tutorial.</summary>
public sealed class TutorialGlueTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly ILogSink _previous;

    public TutorialGlueTests()
    {
        GameLoop.Reset(new ManualClock());
        _previous = Log.Sink;
        Log.Sink = _log;
    }

    public void Dispose()
    {
        Log.Sink = _previous;
        GameLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// The index is the position of a language in a card's translations, so these numbers must
    /// agree with the order in which the cards are written. A value outside the enum falls back to
    /// 0, English.
    /// </summary>
    [Theory]
    [InlineData(Language.ENGLISH, 0)]
    [InlineData(Language.TURKISH, 1)]
    [InlineData(Language.GERMAN, 2)]
    [InlineData(Language.ITALIAN, 3)]
    [InlineData(Language.PORTUGUESE, 4)]
    [InlineData(Language.FRENCH, 5)]
    [InlineData(Language.SPANISH, 6)]
    [InlineData(Language.DUTCH, 7)]
    [InlineData((Language)99, 0)]
    public void The_sequencer_language_follows_the_game_language(Language language, int index)
    {
        // Starts from an index no language has; otherwise the rows that expect 0 could pass
        // without SetLanguage doing anything.
        TutorialSequencer.LanguageIndex = -1;
        TutorialExtensions.SetLanguage(language);
        Assert.Equal(index, TutorialSequencer.LanguageIndex);
    }

    [Fact]
    public void Tutorials_are_found_by_the_name_of_their_type_and_an_unknown_name_is_none()
    {
        ShellTutorials.Register();
        Assert.Equal(TutorialType.TimeTutorial, TutorialExtensions.GetTutorialByName(TutorialType.TimeTutorial).GetTutorialType());
        // Pins the numeric value of the enum member as well as its name.
        Assert.Equal(11, (int)TutorialExtensions.GetTutorialByName("TimeTutorial").GetTutorialType());
        // A tutorial whose name matches no enum member gets None; no exception is thrown.
        Assert.Equal(TutorialType.None, new Tutorial("SomethingElse").GetTutorialType());

        Assert.Null(TutorialExtensions.GetTutorialByName("NoSuchTutorial"));
        Assert.Contains(_log.Errors, e => e.Contains("NoSuchTutorial", StringComparison.Ordinal));
        // Only the tutorials' own errors: the log is the process's, and a worker of an earlier test may still write to it.
        int TutorialErrors() => _log.Errors.Count(e => e.Contains("[Tutorial]", StringComparison.Ordinal) || e.Contains("NoSuchStage", StringComparison.Ordinal));
        // Counted before the lookup, because a missing stage, unlike a missing tutorial, must
        // return null without logging an error.
        var errors = TutorialErrors();
        Assert.Null(TutorialExtensions.GetTutorialByName(TutorialType.TimeTutorial).GetStageByName("NoSuchStage"));
        Assert.Equal(errors, TutorialErrors());

        // Every tutorial the game starts exists in its data.
        Modes.TileMatch.TileMatchTutorials.Register();
        // None is left out since it stands for having no tutorial. The enum name is the lookup
        // key, so a renamed member without matching data fails here.
        foreach (var type in Enum.GetValues<TutorialType>().Where(t => t != TutorialType.None))
            Assert.True(TutorialSequencer.GetTutorial(type.ToString()) is not null, type.ToString());
    }

    [Fact]
    public void Every_card_of_both_tutorial_sets_is_written_in_all_eight_languages_with_the_same_marked_words()
    {
        ShellTutorials.Register();
        Modes.TileMatch.TileMatchTutorials.Register();
        // Gaps are collected and reported together, so one run lists each card and language that
        // needs work.
        var missing = new List<string>();
        foreach (var tutorial in TutorialSequencer.Tutorials)
            foreach (var stage in tutorial.stages)
                foreach (var card in stage.popupModules.Where(c => c.text.Length > 0))
                    foreach (var language in LanguageExtensions.All.Where(l => l != Language.ENGLISH))
                    {
                        var index = TutorialExtensions.SequencerLanguageIndex(language);
                        // Gives null both when the card has no translations and when its array is
                        // too short for this language, so either case is reported as missing and
                        // does not throw.
                        var text = card.translations is { } t && index < t.Length ? t[index] : null;
                        var where = $"{tutorial.name}/{stage.name} [{language.GetLanguageCode()}]";
                        if (string.IsNullOrWhiteSpace(text)) missing.Add(where + " has no translation");
                        else if (Marks(text) != Marks(card.text)) missing.Add(where + " marks other words than English");
                    }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>
    /// Splitting on the opening tag gives one piece more than there are tags: a text with two
    /// marked words splits into three pieces, so the result is 2.
    /// </summary>
    private static int Marks(string text) => text.Split("<color=").Length - 1;

    [Fact]
    public void The_game_card_colours_marked_words_and_reports_missing_labels()
    {
        // No text components are attached yet, so the setters below have nowhere to write and must
        // report that without throwing.
        var card = new PopupModuleTMP { messageHighlightColor = new Color(1f, 0f, 0f, 1f) };
        card.SetMessage("x");
        card.SetTitle("t");
        card.SetButtonLabel("b");
        card.SetButtonLabel("");
        Assert.Contains("Unable to set Message Body! Missing Text Component for Message body.", _log.Errors);
        Assert.Contains("Unable to set Title Text! Missing Text Component for Title text.", _log.Errors);
        // SetButtonLabel was called twice, once with an empty label, yet just one error is
        // expected between the two calls.
        Assert.Single(_log.Errors, "Unable to set button label text. Missing Text Component for Button label.");

        var label = new GameObject("Body").AddComponent<Text>();
        card.MessageBodyText = label;
        // Holds the placeholder twice, once in a tag and once in plain text: both are replaced by
        // the hex form of the highlight colour, so red becomes #FF0000.
        card.SetMessage("Tap <color=#highlight#>three</color> alike, #highlight#!");
        Assert.Equal("Tap <color=#FF0000>three</color> alike, #FF0000!", label.text);
        // A null message clears the label; the old text must not stay.
        card.SetMessage(null);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_running_tutorial_shows_the_game_card_with_its_title_and_coloured_words()
    {
        var canvas = Canvas.Create("UI", 0);
        // Set before the tutorial starts, so that its card is built under this canvas, where the
        // search below looks for it.
        TutorialSequencer.UiParent = canvas.rectTransform;
        var stage = TutorialCards.Text("Only", $"Tap {TutorialCards.Mark("here")}");
        stage.popupModules[0].title = "Welcome";
        TutorialSequencer.Register(new Tutorial("Card", stage));

        TutorialSequencer.StartTutorial("Card");
        GameLoop.RunFrames(2);

        // Inactive objects are filtered out so that only text a player could see is compared.
        var texts = canvas.gameObject.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToList();
        Assert.Contains("Welcome", texts);
        Assert.Contains($"Tap <color={TutorialCards.HighlightColor.ToHex()}>here</color>", texts);
    }

    [Fact]
    public void A_button_stage_passes_on_that_buttons_click_and_not_on_a_tap()
    {
        var canvas = Canvas.Create("UI", 0);
        var go = GameObject.CreateUI("Play", canvas.rectTransform);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var stage = TutorialCards.Focus("Press", "Press play");
        var tutorial = new Tutorial("ButtonTutorial", stage);
        TutorialSequencer.Register(tutorial);
        var ended = 0;
        // A counter and not a flag, so that a second end caused by a later click would show.
        tutorial.onTutorialEnd += _ => ended++;

        // Points the stage's arrow and highlight at the button's rectangle and makes the button's
        // click the way to pass the stage.
        stage.SetButtonTarget(go.rectTransform!, button);
        Assert.Same(go.rectTransform, stage.arrowModules[0].target);
        Assert.Same(go.rectTransform, stage.highlightModules[0].referenceRect);
        TutorialSequencer.StartTutorial("ButtonTutorial");
        GameLoop.RunFrames(2);
        Assert.True(TutorialSequencer.IsPlaying);
        // Input must stay open here, or the click the stage waits for could not reach the button.
        Assert.False(TutorialSequencer.BlocksInput);

        // The tutorial has this one stage, so passing it also ends the tutorial.
        button.onClick.Invoke();
        Assert.False(TutorialSequencer.IsPlaying);
        Assert.Equal(1, ended);
        // The stage let go of the button: a later click passes nothing.
        button.onClick.Invoke();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_paused_tutorial_starts_again_at_its_stage_once()
    {
        TutorialSequencer.Register(new Tutorial("Two", TutorialStage.Text("First", "one"), TutorialStage.Text("Second", "two")));
        MainGameController.StartTutorial("Two");
        // Moves to the second stage before pausing. A resume that merely started over would show
        // First and fail the check below.
        TutorialSequencer.AdvanceStage();

        MainGameController.PauseTutorialIfPlaying();
        Assert.False(TutorialSequencer.IsPlaying);

        MainGameController.ResumeTutorialIfPaused();
        Assert.True(TutorialSequencer.IsTutorialActive("Two"));
        Assert.Equal("Second", TutorialSequencer.ActiveTutorial!.currentStage!.name);

        // Stopping also forgets the pause, so the resume that follows has nothing to start.
        MainGameController.StopTutorial();
        MainGameController.ResumeTutorialIfPaused();
        Assert.False(TutorialSequencer.IsPlaying);
    }

    [Fact]
    public void Every_card_has_each_language_with_the_same_marked_words_and_shows_the_players_language()
    {
        ShellTutorials.Register();
        Modes.TileMatch.TileMatchTutorials.Register();
        // Counts the highlight placeholder itself, while the class's own Marks counts opening
        // colour tags; a mark with a wrong colour name would be caught only here.
        static int Marks(string text) => text.Split(PopupModuleTMP.HighlightMark).Length - 1;
        foreach (var tutorial in TutorialSequencer.Tutorials)
            foreach (var stage in tutorial.stages)
                foreach (var card in stage.popupModules)
                {
                    var where = tutorial.name + "/" + stage.name;
                    Assert.NotNull(card.translations);
                    foreach (var language in LanguageExtensions.All.Where(l => l != Language.ENGLISH))
                    {
                        var index = TutorialExtensions.SequencerLanguageIndex(language);
                        var text = card.MessageFor(index);
                        // MessageFor falls back to the English text, so a result equal to
                        // card.text is taken as a missing translation. A translation that happened
                        // to read the same as the English would fail too.
                        Assert.False(text == card.text, $"{where} has no {language} text");
                        Assert.True(Marks(text) == Marks(card.text), $"{where} in {language} marks other words than English");
                        // Equal piece counts mean as many closing tags as opening ones, so no
                        // colour runs on past its word.
                        Assert.Equal(text.Split("<color=").Length, text.Split("</color>").Length);
                    }
                    Assert.Equal(card.text, card.MessageFor(0));
                }

        // The card shows the sequencer's language, and English where a translation is missing.
        var canvas = Canvas.Create("UI", 0);
        TutorialSequencer.UiParent = canvas.rectTransform;
        // Chosen before the start, so that the card is filled with the German text.
        TutorialExtensions.SetLanguage(Language.GERMAN);
        TutorialSequencer.StartTutorial(nameof(TutorialType.FreezeTutorial));
        GameLoop.RunFrames(2);
        var shown = canvas.gameObject.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToList();
        Assert.Contains(shown, t => t.Contains("zehn Sekunden", StringComparison.Ordinal));
        var freeze = TutorialSequencer.GetTutorial(nameof(TutorialType.FreezeTutorial))!.stages[0].popupModules[0];
        // Index 2 is German. An empty entry must fall back to English just as a missing one does.
        // This edits the registered tutorial's own data, so it comes last.
        freeze.translations![2] = "";
        Assert.Equal(freeze.text, freeze.MessageFor(2));
    }
}
