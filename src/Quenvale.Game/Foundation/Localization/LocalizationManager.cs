using System.Collections.Concurrent;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Localization;

/// <summary>
/// The localization store: the terms of every language read from content/Localization/{code}.json, the current
/// language, and term lookup. A term missing in the current language falls back to English (logged once per term
/// and language). Lookups may come from any thread; changing the language belongs on the main thread.
/// </summary>
public static class LocalizationManager
{
    public const string FallbackLanguageCode = "en";

    private const string FolderName = "Localization";
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<string, byte> LoggedMissing = new(StringComparer.Ordinal);
    private static volatile IReadOnlyList<LanguageSource>? _languages;
    private static volatile string _currentCode = FallbackLanguageCode;
    private static string? _contentDirectory;

    /// <summary>Raised after the current language has changed, on the thread that changed it.</summary>
    public static event Action? LanguageChanged;

    /// <summary>
    /// The language code the store starts in when it first loads: the player's earlier choice, else the device's
    /// language (the host sets this; none starts in English). A code of no enabled language is ignored.
    /// </summary>
    public static Func<string?> StartLanguageCode { get; set; } = () => null;

    /// <summary>The store's current language code, e.g. "de".</summary>
    public static string CurrentLanguageCode
    {
        get
        {
            EnsureInitialized();
            return _currentCode;
        }
    }

    /// <summary>The current language; ENGLISH when the current code is not one of ours.</summary>
    public static Language CurrentLanguage
    {
        get
        {
            var code = CurrentLanguageCode;
            foreach (var language in LanguageExtensions.All)
                if (language.GetLanguageCode() == code) return language;
            return Language.ENGLISH;
        }
    }

    /// <summary>The languages the store holds, enabled or not.</summary>
    public static IReadOnlyList<LanguageSource> Languages
    {
        get
        {
            EnsureInitialized();
            return _languages!;
        }
    }

    /// <summary>The folder the store last loaded from, if any.</summary>
    public static string? ContentDirectory
    {
        get
        {
            EnsureInitialized();
            return _contentDirectory;
        }
    }

    /// <summary>True when the store holds an enabled language of that store name (also when the entry carries a region).</summary>
    public static bool HasLanguage(string storeName)
    {
        foreach (var source in Languages)
            if (source.Enabled && source.Matches(storeName)) return true;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="language"/> current and raises <see cref="LanguageChanged"/> when it changed.
    /// An unavailable language is logged and English is used instead; the result says whether the wish was met.
    /// </summary>
    public static bool SetLanguage(Language language)
    {
        EnsureInitialized();
        var available = language.IsAvailable();
        var code = available ? language.GetLanguageCode() : FallbackLanguageCode;
        if (!available)
            Log.Error("Localization: language " + language + " is not available; using English");
        SetCurrentCode(code);
        return available;
    }

    /// <summary>The text of <paramref name="key"/> in the current language, else in English, else the key itself.</summary>
    public static string GetTranslation(string key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        var languages = Languages;
        var code = _currentCode;

        var current = Find(languages, code);
        if (current != null && current.Terms.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text))
            return text;

        if (code != FallbackLanguageCode)
        {
            LogMissingOnce(key, code, "Localization: term " + key + " missing in '" + code + "'; using English");
            var english = Find(languages, FallbackLanguageCode);
            if (english != null && english.Terms.TryGetValue(key, out var fallback) && !string.IsNullOrEmpty(fallback))
                return fallback;
        }

        LogMissingOnce(key, FallbackLanguageCode, "Localization: term " + key + " has no English text");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> in one language, without fallback.</summary>
    public static bool TryGetTranslation(string key, string languageCode, out string text)
    {
        var source = Find(Languages, languageCode);
        if (source != null && source.Terms.TryGetValue(key, out var found) && !string.IsNullOrEmpty(found))
        {
            text = found;
            return true;
        }
        text = string.Empty;
        return false;
    }

    /// <summary>Loads the store from the shipped content folder (once; later calls do nothing).</summary>
    public static void EnsureInitialized()
    {
        if (_languages != null) return;
        lock (Gate)
        {
            if (_languages != null) return;
            var directory = FindContentDirectory();
            if (directory == null)
            {
                Log.Error("Localization: no content/" + FolderName + " folder found; texts will show their keys");
                Install(Array.Empty<LanguageSource>(), null);
            }
            else
            {
                Install(ReadDirectory(directory), directory);
            }
            if (_currentCode == FallbackLanguageCode && StartCode() is { } start && Find(_languages!, start) is { Enabled: true })
                _currentCode = start;
            ReleaseUnused();
        }
    }

    /// <summary>
    /// Lets the terms of the languages neither current nor English go (those read from files, which are read again
    /// when asked): all eight tables held about a megabyte, and a session speaks one language.
    /// </summary>
    private static void ReleaseUnused()
    {
        var code = _currentCode;
        foreach (var source in _languages ?? Array.Empty<LanguageSource>())
            if (source.Code != code && source.Code != FallbackLanguageCode) source.Release();
    }

    /// <summary>Replaces the store with the language files of <paramref name="directory"/>; missing or bad files are logged and skipped.</summary>
    public static void LoadFromDirectory(string directory)
    {
        var sources = ReadDirectory(directory);
        lock (Gate)
        {
            Install(sources, directory);
            ReleaseUnused();
        }
        RaiseChanged();
    }

    /// <summary>Replaces the store with the given languages (tools and tests).</summary>
    public static void Load(IEnumerable<LanguageSource> sources)
    {
        var list = sources.ToList();
        lock (Gate) Install(list, null);
        RaiseChanged();
    }

    /// <summary>Forgets the loaded store; the next use loads the shipped content again with English current.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _languages = null;
            _currentCode = FallbackLanguageCode;
            _contentDirectory = null;
            LoggedMissing.Clear();
        }
    }

    /// <summary>
    /// content/Localization next to the assembly (copied at build), else the first content/Localization found walking
    /// up from the current directory or the assembly directory (running from a source checkout).
    /// </summary>
    public static string? FindContentDirectory() =>
        FindContentDirectory(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? FindContentDirectory(string baseDirectory, string currentDirectory)
    {
        var beside = Path.Combine(baseDirectory, "content", FolderName);
        if (Directory.Exists(beside)) return beside;

        foreach (var start in new[] { currentDirectory, baseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", FolderName);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    private static List<LanguageSource> ReadDirectory(string directory)
    {
        var sources = new List<LanguageSource>();
        foreach (var language in LanguageExtensions.All)
        {
            var code = language.GetLanguageCode();
            // File names come from our own language table only, never from outside input.
            var path = Path.Combine(directory, code + ".json");
            var terms = LanguageFileReader.Read(path);
            if (terms != null) sources.Add(new LanguageSource(language.GetLanguageName(), code, terms, () => LanguageFileReader.Read(path)));
        }
        return sources;
    }

    private static void Install(IReadOnlyList<LanguageSource> sources, string? directory)
    {
        _languages = sources;
        _contentDirectory = directory;
        LoggedMissing.Clear();
        var current = Find(sources, _currentCode);
        if (current == null || !current.Enabled) _currentCode = FallbackLanguageCode;
    }

    private static string? StartCode()
    {
        try
        {
            return StartLanguageCode();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Localization: the start language could not be read");
            return null;
        }
    }

    private static void SetCurrentCode(string code)
    {
        bool changed;
        lock (Gate)
        {
            changed = _currentCode != code;
            _currentCode = code;
        }
        if (!changed) return;
        RaiseChanged();
        lock (Gate) ReleaseUnused();
    }

    private static void RaiseChanged()
    {
        var handler = LanguageChanged;
        if (handler == null) return;
        foreach (var listener in handler.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Log.Exception(e, "Localization: language change listener failed"); }
        }
    }

    private static LanguageSource? Find(IReadOnlyList<LanguageSource> sources, string code)
    {
        foreach (var source in sources)
            if (source.Code == code) return source;
        return null;
    }

    private static void LogMissingOnce(string key, string code, string message)
    {
        if (LoggedMissing.TryAdd(code + "\u0000" + key, 0)) Log.Warning(message);
    }
}
