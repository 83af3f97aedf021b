using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Ui.Widgets;
using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// Opens every screen the game can show alone, in every language, in the smallest window, and checks each text the
/// renderer would draw: measured with the game's own measurer over the shipped font, it stays inside its box, breaks
/// only between words, keeps a readable size, sits on one line on a button, and is a text of the term tables of that
/// language (so no English is left in German).
/// </summary>
public sealed class ShippedTextFitTests : IDisposable
{
    // Texts that are the same in every language: the game's name, symbols drawn as text, and the player and account names of the gallery's samples
    // (the leaderboard's players, teams and the sample country's own name among them).
    private static readonly HashSet<string> Untranslated = new(
        new[] { "Quenvale", "II", "AD", "Robin", "Sam" }.Concat(Quenvale.Game.Social.SampleData.UntranslatedTexts()), StringComparer.Ordinal);

    // Developer samples of the gallery (widget demos filled with made-up data), not screens of the game.
    private static readonly HashSet<string> Samples = new(StringComparer.Ordinal)
    {
        "MessageView", "PopupMenuView", "StepperView", "SelectableBehaviour", "StreakIncrementLayout", "CurveTitle",
        "FPSDisplay", "AspectRatioLayoutElement", "DemoScreen",
        // The testers' panel of non-production builds: its option names are the system's own English words.
        "DebugOptionsPopup",
    };

    // Both game pages on level 1, where every booster is still locked and shows its unlock level.
    private const string PlayTile = "tile-match level 1";
    private const string PlayMatch3d = "Match3d level 1";

    private static readonly Quenvale.Game.Data.Config.Config LockedBoosters = new()
    {
        MinLevels = new Quenvale.Game.Data.Config.MinLevelsConfig
        {
            hintMinLevel = 1000, revertMinLevel = 1000, shuffleMinLevel = 1000, freezeMinLevel = 1000, extraSlotMinLevel = 1000,
            magnetMinLevel = 1000, extraTimeMinLevel = 1000,
        },
    };

    private readonly ITestOutputHelper _out;
    private readonly ITextMeasurer _previousMeasurer;
    private readonly ILogSink _previousSink;

    public ShippedTextFitTests(ITestOutputHelper output)
    {
        _out = output;
        _previousMeasurer = TextMeasure.Current;
        _previousSink = Log.Sink;
        Log.Sink = new MemoryLogSink();
    }

    public void Dispose()
    {
        TextMeasure.Current = _previousMeasurer;
        Log.Sink = _previousSink;
        LocalizationManager.SetLanguage(Language.ENGLISH);
        GameLoop.Reset(new ManualClock());
        UiServices.Reset();
        Quenvale.Game.Data.Player.Services.UserServices.Reset();
        Quenvale.Game.Modes.TileMatch.Stubs.TileMatchLinks.Reset();
        Quenvale.Game.Shell.MainGameController.Reset();
    }

    // The default portrait window draws the canvas at half its design size, a landscape one at 0.375 inside its column.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_shown_text_in_every_language_fits_its_box_whole_and_is_a_term_of_that_language(int windowWidth, int windowHeight)
    {
        var (regular, bold) = FontLocator.Find();
        Assert.True(FontLocator.IsUsable(regular), "the game's font is not shipped in content/");
        var measurer = RaylibTextMeasurer.FromFiles(regular!, bold);
        TextMeasure.Current = measurer;
        LocalizationManager.EnsureInitialized();
        var terms = TermTexts.Load();

        var problems = new List<string>();
        var shownTerms = new HashSet<string>(StringComparer.Ordinal);
        var checkedTexts = 0;
        var perScreen = new List<string>();
        var smallestPerScreen = new List<string>();
        foreach (var screen in Screens())
        {
            foreach (var language in LanguageExtensions.All)
            {
                var items = Open(screen, language, windowWidth, windowHeight);
                if (items is null)
                {
                    problems.Add($"{screen} cannot be opened alone");
                    break;
                }
                if (language == Language.ENGLISH) perScreen.Add($"{screen}: {items.Count}");
                if (items.Count > 0)
                {
                    var smallest = items.MinBy(i => i.Item.FontSize);
                    smallestPerScreen.Add($"{screen} [{language.GetLanguageCode()}] {smallest.Item.FontSize:0.#} px ({PathOf(smallest.Text)})");
                }
                var curvedTitles = new HashSet<CurveTitle>();
                foreach (var (item, text) in items)
                {
                    // A curved title draws one glyph a text: the title it bends is what must be a term.
                    if (text.transform.parent?.name == CurveTitle.GlyphsName && text.gameObject.GetComponentInParent<CurveTitle>() is { } curve)
                    {
                        var bent = curve.titleText?.text ?? curve.title;
                        if (curvedTitles.Add(curve) && terms.Match(language.GetLanguageCode(), bent) is null)
                            problems.Add($"{screen} [{language.GetLanguageCode()}] curved title \"{Escape(bent)}\": is not a text of the {language} term tables");
                        continue;
                    }
                    checkedTexts++;
                    // QUENVALE_TEXT_DUMP=<part of a screen name> lists that screen's texts with their sizes.
                    if (Environment.GetEnvironmentVariable("QUENVALE_TEXT_DUMP") is { } dump && screen.Contains(dump, StringComparison.Ordinal))
                        _out.WriteLine($"{screen} [{language.GetLanguageCode()}] {PathOf(text)} \"{Escape(text.plainText)}\" {item.FontSize:0.#}px in {item.Rect.width:0.#}x{item.Rect.height:0.#} canvas {text.EffectiveFontSize():0.#}/{text.fontSize:0.#}");
                    var where = $"{screen} [{language.GetLanguageCode()}] {PathOf(text)} \"{Escape(text.plainText)}\"";
                    problems.AddRange(FitProblems(item, text, measurer).Select(p => where + ": " + p));
                    var keys = terms.Match(language.GetLanguageCode(), text.plainText);
                    if (keys is null) problems.Add(where + ": is not a text of the " + language + " term tables");
                    else shownTerms.UnionWith(keys);
                    // The other texts the same box shows in other states, in this language, in this box.
                    foreach (var other in Alternatives(keys))
                    {
                        var otherText = terms.Text(language.GetLanguageCode(), other);
                        if (otherText is null) continue;
                        shownTerms.Add(other);
                        var at = $"{screen} [{language.GetLanguageCode()}] {PathOf(text)} as {other} \"{Escape(otherText)}\"";
                        problems.AddRange(FitProblemsAs(otherText, item, text, measurer).Select(p => at + ": " + p));
                    }
                }
            }
        }

        _out.WriteLine($"{checkedTexts} drawn texts checked; {shownTerms.Count} of {terms.KeyCount} terms are shown by a screen that opens alone.");
        _out.WriteLine("Texts per screen (English): " + string.Join(", ", perScreen));
        _out.WriteLine($"Smallest text per screen at {windowWidth}x{windowHeight}:");
        foreach (var line in smallestPerScreen) _out.WriteLine("  " + line);
        foreach (var p in problems) _out.WriteLine(p);
        Assert.True(problems.Count == 0, problems.Count + " text problems:\n" + string.Join("\n", problems.Take(60)));
    }

    // Terms one box shows in turn (a switch's two states, the lose carousel's cards, the booster names, the snackbar's
    // messages): when one is drawn, the others are checked in the same box.
    private static readonly string[][] Groups =
    [
        ["PAUSE_SOUND_ON", "PAUSE_SOUND_OFF"],
        ["PAUSE_MUSIC_ON", "PAUSE_MUSIC_OFF"],
        ["LOSE_LEVEL_LOST", "LOSE_STARS", "LOSE_STARS_AND_KEYS", "LOSE_WIN_STREAK", "LOSE_BULLSEYE_STREAK", "LOSE_TEAM_BALLS",
            "LOSE_BALLOON_PROGRESS", "LOSE_DISCO_STREAK"],
        ["LEVEL_COMPLETE_TITLE", "LEVEL_COMPLETE_GREAT", "LEVEL_COMPLETE_EXCELLENT", "LEVEL_COMPLETE_PERFECT"],
        ["ITEM_HINT", "ITEM_REVERT", "ITEM_SHUFFLE", "ITEM_FREEZE", "ITEM_EXTRA_SLOT", "ITEM_MAGNET", "ITEM_EXTRA_TIME"],
        ["NEED_CONNECTION", "GENERAL_NOT_ENOUGH_COINS", "INPUT_NOT_SUPPORTED_SNACKBAR", "LEVEL_IS_COMING_SOON_MESSAGE",
            "AD_NO_CONNECTION_SNACKBAR", "LIVS_BANK_FULL_SNACKBAR"],
        ["OUT_OF_BOXES_TITLE", "TIME_IS_UP_TITLE", "OUT_OF_LIVES_TITLE", "LEVEL_FAILED_TITLE", "QUIT_LEVEL_TITLE", "PAUSE_TITLE"],
        ["GENERAL_PLAY_ON", "GENERAL_CONTINUE", "GENERAL_TRY_AGAIN", "GENERAL_NEXT_LEVEL", "GENERAL_UNAVAILABLE"],
    ];

    private static IEnumerable<string> Alternatives(List<string>? shown) =>
        shown is null ? [] : Groups.Where(g => g.Any(shown.Contains)).SelectMany(g => g).Where(k => !shown.Contains(k)).Distinct();

    /// <summary>The problems the drawn box would have with <paramref name="other"/> in it (placeholders as "1000").</summary>
    private static IEnumerable<string> FitProblemsAs(string other, DrawItem item, Text text, ITextMeasurer measurer)
    {
        var shown = text.text;
        var pixelScale = item.FontSize / text.EffectiveFontSize();
        text.text = Regex.Replace(other, @"\{\[[A-Z_]+\]\}", "1000");
        try
        {
            return FitProblems(item, text, measurer, text.EffectiveFontSize() * pixelScale).ToList();
        }
        finally
        {
            text.text = shown;
        }
    }

    /// <summary>What is wrong with one drawn text, as the renderer would lay it out.</summary>
    private static IEnumerable<string> FitProblems(DrawItem item, Text text, ITextMeasurer measurer) =>
        FitProblems(item, text, measurer, item.FontSize);

    private static IEnumerable<string> FitProblems(DrawItem item, Text text, ITextMeasurer measurer, float size)
    {
        var r = item.Rect;
        // The renderer allows the same small slack for glyph rounding at the drawn size.
        var width = r.width + Math.Max(0.5f, r.width * 0.02f);
        var lines = TextLayout.Break(text.plainText, width, item.Wrap, s => measurer.LineWidth(s, size, item.Bold));
        var widest = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        if (widest > width)
            yield return $"a line is {widest:0.#} px wide in a {r.width:0.#} px box" +
                         (lines.Any(l => l.Width > width && !text.plainText.Substring(l.Start, l.Length).Contains(' ')) ? " (one word wider than the box)" : "");
        var height = size + (lines.Count - 1) * size * (item.LineSpacing > 0 ? item.LineSpacing : 1f);
        if (height > r.height + 1f) yield return $"{lines.Count} lines are {height:0.#} px tall in a {r.height:0.#} px box";
        var canvasSize = text.EffectiveFontSize();
        if (canvasSize < Math.Min(text.fontSize, UiStyle.MinReadableFont) - 0.01f)
            yield return $"shrinks to {canvasSize:0.#} ({size:0.#} px), below the readable {UiStyle.MinReadableFont}";
        if (size < Text.MinPixelSize - 0.01f) yield return $"is drawn {size:0.#} px tall, below the readable {Text.MinPixelSize} px";
        if (IsButtonCaption(text) && lines.Count > 1) yield return $"a button caption on {lines.Count} lines";
    }

    /// <summary>The caption of a button made by the game's button style (its label sits on the button's face).</summary>
    private static bool IsButtonCaption(Text text) =>
        text.gameObject.name == "Label" && text.transform.parent is { } face && face.gameObject.name == "Face" &&
        face.parent?.GetComponent<Button>() is not null;

    /// <summary>Every page class of the game, and the gallery's prepared demos, less the developer samples.</summary>
    private static IEnumerable<string> Screens()
    {
        var pages = typeof(UIPage).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(UIPage).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => t.Name);
        return ScreenGallery.Demos.Concat(pages).Where(n => !Samples.Contains(n)).Distinct().OrderBy(n => n, StringComparer.Ordinal)
            .Concat([PlayTile, PlayMatch3d]);
    }

    /// <summary>Opens one screen in a fresh scene and returns the texts drawn once it has settled; null if it cannot open.</summary>
    private static List<(DrawItem Item, Text Text)>? Open(string screen, Language language, int width, int height)
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(width, height);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        LocalizationManager.SetLanguage(language);
        try
        {
            // Every booster unlocks at a four-digit level: the widest unlock caption there is.
            Quenvale.Game.Data.Player.Services.UserServices.CurrentConfig = () => LockedBoosters;
            if (screen == PlayTile) Quenvale.Game.Modes.TileMatch.TileMatchDevPlay.Open(1, 0);
            else if (screen == PlayMatch3d) Quenvale.Game.Modes.Match3d.Match3dDevPlay.Open(1, 0);
            else if (!ScreenGallery.Show(screen)) return null;
            // Show animations, deferred fills and layout settle within a few seconds.
            GameLoop.RunFrames(240);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or IOException)
        {
            Log.Error($"{screen}: {e}");
            return null;
        }
        var list = new DrawList();
        CanvasRenderer.Build(list);
        return list.Items.Where(i => i.Kind == DrawKind.Text && i.Source is Text t && HasLetters(t.plainText))
            .Select(i => (i, (Text)i.Source!)).ToList();
    }

    private static bool HasLetters(string s) => s.Any(char.IsLetter);

    private static string PathOf(Text text)
    {
        var names = new List<string>();
        for (var t = text.transform; t is not null && names.Count < 4; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Escape(string s) => s.Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>The texts of the shipped term tables and tutorial cards, per language, as patterns a shown text must match.</summary>
    private sealed class TermTexts
    {
        private static readonly Regex Placeholder = new(@"\{\[[A-Z_]+\]\}", RegexOptions.Compiled);
        private static readonly Regex Tag = new(@"<[^>]+>", RegexOptions.Compiled);
        private static readonly Regex TrailingCount = new(@"^(.+?) [\d:]+$", RegexOptions.Compiled);
        private static readonly Regex LeadingCount = new(@"^\d+ (.+)$", RegexOptions.Compiled);
        // A reward's count ("x3") is a number with the multiplication mark, not a word.
        private static readonly Regex CountMark = new(@"^x\d+$", RegexOptions.Compiled);
        // A player who has not chosen a name yet is shown by the default one ("user8414"), the same in every language.
        private static readonly Regex DefaultPlayerName = new(@"^user\d+$", RegexOptions.Compiled);
        private static readonly string[] Joints = [" - ", ": ", "\n"];

        private readonly Dictionary<string, Dictionary<string, List<string>>> _exact = new();
        private readonly Dictionary<string, List<(string Key, Regex Pattern)>> _patterns = new();
        private readonly Dictionary<(string Code, string Key), string> _byKey = new();

        public int KeyCount { get; private set; }

        public static TermTexts Load()
        {
            var texts = new TermTexts();
            var folder = LocalizationManager.ContentDirectory!;
            foreach (var language in LanguageExtensions.All)
            {
                var code = language.GetLanguageCode();
                var table = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, code + ".json")))!;
                texts.KeyCount = Math.Max(texts.KeyCount, table.Count);
                foreach (var (key, text) in table) texts.Add(code, key, text);
            }
            var cards = Path.Combine(Path.GetDirectoryName(folder)!, "Tutorials", "texts.json");
            var file = JsonConvert.DeserializeObject<Dictionary<string, Dictionary<string, Dictionary<string, string>>>>(File.ReadAllText(cards))!;
            foreach (var (key, byCode) in file["texts"])
                foreach (var (code, text) in byCode)
                    texts.Add(code, "card " + key, text);
            // English cards are the texts the tutorials are written with.
            Quenvale.Game.Shell.Tutorials.ShellTutorials.Register();
            Quenvale.Game.Modes.TileMatch.TileMatchTutorials.Register();
            foreach (var tutorial in Quenvale.Engine.Tutorials.TutorialSequencer.Tutorials)
                foreach (var stage in tutorial.stages)
                    foreach (var card in stage.popupModules)
                        texts.Add("en", $"card {tutorial.name}/{stage.name}", card.text);
            return texts;
        }

        private void Add(string code, string key, string text)
        {
            var plain = Tag.Replace(text, "");
            _byKey[(code, key)] = plain;
            if (!Placeholder.IsMatch(plain))
            {
                var exact = _exact.TryGetValue(code, out var e) ? e : _exact[code] = new();
                (exact.TryGetValue(plain, out var keys) ? keys : exact[plain] = new()).Add(key);
                return;
            }
            var parts = Placeholder.Split(plain).Select(Regex.Escape);
            var pattern = new Regex("^" + string.Join(".+?", parts) + "$", RegexOptions.Singleline);
            (_patterns.TryGetValue(code, out var p) ? p : _patterns[code] = new()).Add((key, pattern));
        }

        /// <summary>The keys whose texts make up <paramref name="shown"/> in that language; null when it is no such text.</summary>
        public List<string>? Match(string code, string shown)
        {
            // Durations are built of unit terms with a space after each ("1h 30m ").
            shown = shown.TrimEnd(' ');
            if (Untranslated.Contains(shown) || CountMark.IsMatch(shown) || DefaultPlayerName.IsMatch(shown)) return new();
            if (MatchOne(code, shown) is { } keys) return keys;
            if (shown.Contains(' ') && shown.Split(' ').All(p => p.Any(char.IsDigit)))
            {
                var units = new List<string>();
                foreach (var part in shown.Split(' '))
                {
                    if (MatchOne(code, part) is not { } unitKeys) { units = null; break; }
                    units.AddRange(unitKeys);
                }
                if (units is not null) return units;
            }
            // A term followed by a count or a clock ("Win Streak 2", "Next life in: 20:00").
            if (TrailingCount.Match(shown) is { Success: true } counted && MatchOne(code, counted.Groups[1].Value) is { } countedKeys)
                return countedKeys;
            // A count before a term ("1000 Coins").
            if (LeadingCount.Match(shown) is { Success: true } leading && MatchOne(code, leading.Groups[1].Value) is { } leadingKeys)
                return leadingKeys;
            // Texts joined from several terms ("Level 5 - Hard", "Settings: Coming soon!").
            foreach (var joint in Joints)
            {
                if (!shown.Contains(joint, StringComparison.Ordinal)) continue;
                var all = new List<string>();
                foreach (var part in shown.Split(joint))
                {
                    if (!HasLetters(part)) continue;
                    if (MatchOne(code, part) is not { } partKeys) { all = null; break; }
                    all.AddRange(partKeys);
                }
                if (all is not null) return all;
            }
            return null;
        }

        /// <summary>The text of a term (not a card) in that language, tags removed; null when there is none.</summary>
        public string? Text(string code, string key) => _byKey.GetValueOrDefault((code, key));

        private List<string>? MatchOne(string code, string shown)
        {
            if (_exact.TryGetValue(code, out var exact) && exact.TryGetValue(shown, out var keys)) return keys;
            if (_patterns.TryGetValue(code, out var patterns))
            {
                var found = patterns.Where(p => p.Pattern.IsMatch(shown)).Select(p => p.Key).ToList();
                if (found.Count > 0) return found;
            }
            return null;
        }
    }
}
