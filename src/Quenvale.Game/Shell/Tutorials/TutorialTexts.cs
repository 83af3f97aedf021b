using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.Tutorials;

/// <summary>
/// The translations of the tutorial cards, from "Tutorials/texts.json" in the content folder: per
/// "tutorial/stage" the message in each language code. English is the text the tutorial data is written in; a
/// missing or unreadable file leaves every card English, with one logged error.
/// </summary>
public static class TutorialTexts
{
    public const string ResourcePath = "Tutorials/texts.json";

    private static readonly object Gate = new();
    private static Dictionary<string, Dictionary<string, string>>? _texts;

    private sealed class TextsFile
    {
        public Dictionary<string, Dictionary<string, string>>? texts { get; set; }
    }

    /// <summary>Gives each card of the tutorial its translations, in the sequencer's language order.</summary>
    public static void Apply(Tutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        var texts = Load();
        foreach (var stage in tutorial.stages)
        {
            if (!texts.TryGetValue(tutorial.name + "/" + stage.name, out var byCode)) continue;
            var translations = new string[LanguageExtensions.All.Length];
            foreach (var (code, text) in byCode)
            {
                var language = LanguageExtensions.All.FirstOrDefault(l => l.GetLanguageCode() == code);
                if (language == 0 || language == Language.ENGLISH) continue;
                var index = TutorialExtensions.SequencerLanguageIndex(language);
                if (index < translations.Length) translations[index] = text ?? string.Empty;
            }
            foreach (var popup in stage.popupModules) popup.translations = translations;
        }
    }

    private static Dictionary<string, Dictionary<string, string>> Load()
    {
        lock (Gate)
        {
            if (_texts is not null) return _texts;
            try
            {
                var file = JsonConvert.DeserializeObject<TextsFile>(ContentPaths.ReadTextResource(ResourcePath));
                _texts = file?.texts ?? throw new JsonException("no \"texts\" object");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or JsonException)
            {
                Log.Error($"[Tutorial]: the card translations in {ResourcePath} cannot be read ({e.Message}); cards stay English.");
                _texts = new();
            }
            return _texts;
        }
    }
}
