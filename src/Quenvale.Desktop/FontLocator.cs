using Quenvale.Engine;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Desktop;

/// <summary>Finds the game's shipped font files in content/Fonts (never the machine's fonts).</summary>
public static class FontLocator
{
    /// <summary>The regular and bold faces' files; logs an error, once per call, when the regular one is missing.</summary>
    public static (string? Regular, string? Bold) Find()
    {
        var regular = GameFont.RegularPath;
        var bold = GameFont.BoldPath;
        if (!IsUsable(regular))
            Log.Error($"The game font content/{GameFont.Folder}/{GameFont.RegularFile} is missing; using the built-in font.");
        return (regular, bold);
    }

    /// <summary>True for an existing .ttf or .otf file (the formats raylib's font loader reads).</summary>
    public static bool IsUsable(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(path);
    }
}
