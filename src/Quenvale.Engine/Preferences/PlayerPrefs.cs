namespace Quenvale.Engine.Preferences;

/// <summary>
/// The game's preference store as a static facade over a current <see cref="PreferenceStore"/>.
/// In memory until the host installs a file-backed store with <see cref="Use"/>.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The file name of the preferences in the data folder.</summary>
    public const string FileName = "preferences.json";

    private static volatile PreferenceStore _current = new();

    public static PreferenceStore Current => _current;

    /// <summary>Makes <paramref name="store"/> the current store (a fresh in-memory one when null).</summary>
    public static void Use(PreferenceStore? store) => _current = store ?? new PreferenceStore();

    /// <summary>Opens the file-backed store in the data folder and makes it current.</summary>
    public static PreferenceStore UseDataFolder()
    {
        var store = new PreferenceStore(DataPaths.GetFile(FileName));
        Use(store);
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => _current.SetInt(key, value);
    public static void SetFloat(string key, float value) => _current.SetFloat(key, value);
    public static void SetString(string key, string? value) => _current.SetString(key, value);
    public static bool HasKey(string key) => _current.HasKey(key);
    public static void DeleteKey(string key) => _current.DeleteKey(key);
    public static void DeleteAll() => _current.DeleteAll();
    public static bool Save() => _current.Save();
}
