namespace Quenvale.Game.Data.Config;

/// <summary>Translated texts of configuration entries; an empty term has no text.</summary>
internal static class ConfigText
{
    public static string? Translate(string? term) => string.IsNullOrEmpty(term) ? null : ConfigBindings.Translate(term);
}
