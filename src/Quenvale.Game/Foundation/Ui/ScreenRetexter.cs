using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// Re-texts the open screens when the language changes: every label that shows a whole term in the old language
/// is given that term in the new one, then each page re-fills what it composed itself (<see cref="UIPage.OnLanguageChanged"/>).
/// </summary>
public static class ScreenRetexter
{
    private static string? _shownCode;
    private static bool _installed;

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

    /// <summary>Re-texts every label and page of the scene from <paramref name="fromCode"/> to <paramref name="toCode"/>.</summary>
    public static int Retext(string fromCode, string toCode)
    {
        var keysByText = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in LocalizationManager.Languages)
        {
            if (source.Code != fromCode) continue;
            foreach (var (key, text) in source.Terms)
                if (!string.IsNullOrEmpty(text)) keysByText.TryAdd(text, key);
        }
        var changed = 0;
        foreach (var label in GameLoop.World.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (!label || string.IsNullOrEmpty(label.text) || !keysByText.TryGetValue(label.text, out var key)) continue;
            if (!LocalizationManager.TryGetTranslation(key, toCode, out var text)) continue;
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
}
