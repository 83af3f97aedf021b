using System.Globalization;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>The device's own region: where the player's country comes from when the geolocation service cannot tell.</summary>
public static partial class GameUtils
{
    /// <summary>
    /// The device's region as a two-letter code, or null when it names none; replaceable by tests. Read from the
    /// system's settings, never from the thread's culture (the game sets that to its own language's).
    /// </summary>
    public static Func<string?> DeviceRegion { get; set; } = SystemRegion;

    /// <summary>The system's region: the locale variables (LC_ALL, LC_MESSAGES, LANG), else the installed culture's.</summary>
    public static string? SystemRegion()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            // The first one set decides, as for the system's own texts ("C.UTF-8" names no region).
            return RegionOfLocale(value);
        }
        return RegionOfLocale(CultureInfo.InstalledUICulture.Name);
    }

    /// <summary>The region of a locale name such as "de_DE.UTF-8", "pt-BR" or "sr_RS@latin"; null when it has none.</summary>
    public static string? RegionOfLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        var name = locale.Split('.', '@')[0];
        var parts = name.Split('_', '-');
        if (parts.Length < 2) return null;
        var region = parts[^1];
        if (region.Length != 2 || !region.All(char.IsAsciiLetter)) return null;
        region = region.ToUpperInvariant();
        try
        {
            return new RegionInfo(region).TwoLetterISORegionName == region ? region : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
