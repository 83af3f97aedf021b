namespace Quenvale.Game.Data.Database;

/// <summary>The cached remote configuration as JSON text; a single row, keyed by <see cref="Version"/> 1.</summary>
public class ConfigStorageScheme
{
    public const int SingleVersion = 1;

    public int Version { get; set; }
    public string? ConfigJson { get; set; }

    public ConfigStorageScheme() { }

    public ConfigStorageScheme(string? configJson)
    {
        Version = SingleVersion;
        ConfigJson = configJson;
    }
}
