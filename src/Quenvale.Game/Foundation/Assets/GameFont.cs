using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Assets;

/// <summary>The game's own typeface, shipped in content/Fonts: text is never drawn in a font of the machine's.</summary>
public static class GameFont
{
    public const string Folder = "Fonts";
    public const string RegularFile = "Nunito_600SemiBold.ttf";
    public const string BoldFile = "Nunito_800ExtraBold.ttf";
    /// <summary>The face of the emoji players type or paste (the game's own face has none).</summary>
    public const string EmojiFile = "NotoEmoji_400Regular.ttf";

    /// <summary>The regular face's file in the content folder, or null when there is none.</summary>
    public static string? RegularPath => Find(RegularFile);

    /// <summary>The bold face's file in the content folder, or null when there is none.</summary>
    public static string? BoldPath => Find(BoldFile);

    /// <summary>The emoji face's file in the content folder, or null when there is none.</summary>
    public static string? EmojiPath => Find(EmojiFile);

    private static string? Find(string file)
    {
        var path = ContentPaths.TryResolve(Folder + "/" + file);
        return path is not null && File.Exists(path) ? path : null;
    }
}
