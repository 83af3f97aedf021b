using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// Re-texts the open screens when the language changes: every label that shows a whole term in the old language
/// is given that term in the new one, a label that shows a term with its placeholders filled ("Unlocks at Level 8")
/// gets the new term filled with the same values, then each page re-fills what it composed itself
/// (<see cref="UIPage.OnLanguageChanged"/>).
/// </summary>
public static class ScreenRetexter
{
    private static string? _shownCode;
    private static bool _installed;
    // The term each label was last given. Languages share words between terms ("Verlassen" is both Exit and
    // Leave in German): the text alone cannot tell them apart on the way back.
    private static readonly ConditionalWeakTable<Text, string> KeyOf = new();

    /// <summary>Starts following the language (once per process); the current language is what screens show now.</summary>
    public static void Install()
    {
        _shownCode = LocalizationManager.CurrentLanguageCode;
        if (_installed) return;
        _installed = true;
        LocalizationManager.LanguageChanged += OnLanguageChanged;
    }

    private static void OnLanguageChanged()
    {
        var now = LocalizationManager.CurrentLanguageCode;
        var before = _shownCode;
        _shownCode = now;
        if (before is null || before == now) return;
        Retext(before, now);
    }

    // Interpreted: it runs only on a language switch, and compiling it emitted and jitted code at start-up.
    private static readonly Regex Placeholder = new(@"\{\[[A-Z_]+\]\}");

    private sealed record Filled(string Key, Regex Pattern, string[] Tokens, int LiteralLength);

    /// <summary>Re-texts every label and page of the scene from <paramref name="fromCode"/> to <paramref name="toCode"/>.</summary>
    public static int Retext(string fromCode, string toCode)
    {
        var keysByText = new Dictionary<string, string>(StringComparer.Ordinal);
        var filled = new List<Filled>();
        foreach (var source in LocalizationManager.Languages)
        {
            if (source.Code != fromCode) continue;
            foreach (var (key, text) in source.Terms)
            {
                if (string.IsNullOrEmpty(text)) continue;
                keysByText.TryAdd(text, key);
                if (Placeholder.IsMatch(text)) filled.Add(PatternOf(key, text));
            }
        }
        // The most specific pattern first: the one with the most fixed text.
        filled.Sort((a, b) => b.LiteralLength.CompareTo(a.LiteralLength));
        var changed = 0;
        foreach (var label in GameLoop.World.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (!label || string.IsNullOrEmpty(label.text)) continue;
            string? text;
            if (KeyOf.TryGetValue(label, out var known) && LocalizationManager.TryGetTranslation(known, fromCode, out var was)
                && was == label.text && LocalizationManager.TryGetTranslation(known, toCode, out var again))
                text = again;
            else
            {
                text = Translate(label.text, keysByText, filled, toCode);
                if (text is null) continue;
                if (keysByText.TryGetValue(label.text, out var key)) KeyOf.AddOrUpdate(label, key);
            }
            label.text = text;
            changed++;
        }
        foreach (var page in GameLoop.World.FindObjectsOfType<UIPage>(includeInactive: true))
        {
            if (!page) continue;
            try { page.OnLanguageChanged(); }
            catch (Exception e) { Log.Exception(e, "Re-texting " + page.GetType().Name + " failed"); }
        }
        Log.Info($"Language switched from {fromCode} to {toCode}: {changed} labels re-texted");
        return changed;
    }

    private static Filled PatternOf(string key, string text)
    {
        var tokens = Placeholder.Matches(text).Select(m => m.Value).ToArray();
        var literals = Placeholder.Split(text);
        var pattern = "^" + string.Join("(.+?)", literals.Select(Regex.Escape)) + "$";
        return new Filled(key, new Regex(pattern, RegexOptions.Singleline), tokens, literals.Sum(l => l.Length));
    }

    /// <summary>The text in the new language, or null when it is no term's text in the old one.</summary>
    private static string? Translate(string shown, Dictionary<string, string> keysByText, List<Filled> filled, string toCode)
    {
        if (keysByText.TryGetValue(shown, out var key))
            return LocalizationManager.TryGetTranslation(key, toCode, out var whole) ? whole : null;
        foreach (var f in filled)
        {
            if (f.LiteralLength == 0) break;
            var m = f.Pattern.Match(shown);
            if (!m.Success || !LocalizationManager.TryGetTranslation(f.Key, toCode, out var target)) continue;
            for (var i = 0; i < f.Tokens.Length; i++)
            {
                var value = m.Groups[i + 1].Value;
                // A value that is itself a term ("Success!") is translated too.
                if (keysByText.TryGetValue(value, out var inner) && LocalizationManager.TryGetTranslation(inner, toCode, out var innerText)) value = innerText;
                target = ReplaceFirst(target, f.Tokens[i], value);
            }
            return target;
        }
        return null;
    }

    private static string ReplaceFirst(string text, string token, string value)
    {
        var at = text.IndexOf(token, StringComparison.Ordinal);
        return at < 0 ? text : text[..at] + value + text[(at + token.Length)..];
    }
}
