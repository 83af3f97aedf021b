using System.Globalization;
using System.Text.Json;

namespace Quenvale.Engine.Preferences;

/// <summary>The type of the value a preference key holds.</summary>
public enum PreferenceKind
{
    None,
    Int,
    Float,
    String,
}

/// <summary>
/// A key-value store of small settings (int, float, string), in memory or backed by a JSON file.
/// Each key holds one value of one type: a Set of another type replaces it, and a Get of another
/// type returns the caller's default, so an int never reads back as a string or the other way round.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, keeping the
/// previous good file as ".bak"; a torn or corrupt file at load is logged and the backup is used.
/// All members are thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>An in-memory store: Save does nothing.</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store saved to <paramref name="filePath"/>; loads what is there now.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The file of a file-backed store; null for an in-memory one.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public string? TempPath => FilePath is null ? null : FilePath + ".tmp";

    /// <summary>True when values changed since the last successful save.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(PreferenceKind.Float, 0, value, null));

    /// <summary>Stores a text; a null text deletes the key.</summary>
    public void SetString(string key, string? value)
    {
        if (value is null) DeleteKey(key);
        else Put(key, new Entry(PreferenceKind.String, 0, 0f, value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public PreferenceKind GetKind(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) ? e.Kind : PreferenceKind.None;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>
    /// Writes the values to the file when they changed. Returns false (and logs) when the write failed;
    /// the values stay in memory and the next save tries again. An in-memory store returns true.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            lock (_gate) _dirty = false;
            return true;
        }
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty && File.Exists(FilePath)) return true;
                bytes = Serialize(_values);
                _dirty = false;
            }
            try
            {
                WriteAtomically(bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _dirty = true;
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    private void WriteAtomically(byte[] bytes)
    {
        var path = FilePath!;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var fs = new FileStream(TempPath!, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path))
        {
            // The old file becomes the backup in the same step that puts the new one in place.
            File.Replace(TempPath!, path, BackupPath!, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(TempPath!, path);
        }
    }

    private void Load()
    {
        var path = FilePath!;
        if (File.Exists(path))
        {
            if (TryRead(path, out var values))
            {
                lock (_gate) Replace(values);
                return;
            }
            // Keep the bad file aside for diagnosis; the next save writes a fresh one.
            try { File.Move(path, path + ".corrupt", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (File.Exists(BackupPath!) && TryRead(BackupPath!, out var backup))
        {
            Log.Warning($"Preferences restored from the backup {BackupPath}");
            lock (_gate)
            {
                Replace(backup);
                _dirty = true;
            }
        }
    }

    private void Replace(Dictionary<string, Entry> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
    }

    private static bool TryRead(string path, out Dictionary<string, Entry> values)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var map) ||
                map.ValueKind != JsonValueKind.Object)
                throw new JsonException("no \"values\" object");
            foreach (var prop in map.EnumerateObject())
            {
                var entry = ReadEntry(prop.Value) ?? throw new JsonException($"bad value of \"{prop.Name}\"");
                values[prop.Name] = entry;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            Log.Error($"Preferences file {path} is unreadable and was ignored: {e.Message}");
            values.Clear();
            return false;
        }
    }

    private static Entry? ReadEntry(JsonElement el)
    {
        if (el.ValueKind != JsonValueKind.Object) return null;
        if (el.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
            return new Entry(PreferenceKind.Int, iv, 0f, null);
        if (el.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv)) return new Entry(PreferenceKind.Float, 0, fv, null);
            if (f.ValueKind == JsonValueKind.String &&
                float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var sv))
                return new Entry(PreferenceKind.Float, 0, sv, null);
            return null;
        }
        if (el.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
            return new Entry(PreferenceKind.String, 0, 0f, s.GetString());
        return null;
    }

    /// <summary>
    /// Writes a sample of each kind of value in memory once, on a worker at start-up, so the first save of a run does
    /// not compile the writer in a frame (about 15 ms of the splash's last frame).
    /// </summary>
    public static void Prewarm() => _ = Serialize(new Dictionary<string, Entry>
    {
        ["b"] = new(PreferenceKind.Int, 1, 0f, null),
        ["a"] = new(PreferenceKind.Float, 0, 0.5f, null),
        ["c"] = new(PreferenceKind.Float, 0, float.NaN, null),
        ["d"] = new(PreferenceKind.String, 0, 0f, "x"),
    });

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    case PreferenceKind.Float when float.IsFinite(e.Float):
                        w.WriteNumber("float", e.Float);
                        break;
                    case PreferenceKind.Float:
                        // JSON has no NaN or infinity; keep them as text.
                        w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text);

    public override string ToString() => FilePath is null ? "PreferenceStore(memory)" : $"PreferenceStore({FilePath})";
}
