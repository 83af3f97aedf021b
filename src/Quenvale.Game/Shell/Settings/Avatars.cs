using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Shell.Settings;

/// <summary>The player avatars: "avatar_N" for N from 1, each a picture; "avatar_0" (a new player's) is none chosen.</summary>
public static class Avatars
{
    public const string Prefix = "avatar_";

    /// <summary>The picture of each avatar, in avatar order (avatar_1 first).</summary>
    public static readonly string[] Pictures = ["cat", "dog", "rabbit", "owl", "bee", "bird", "fish", "flower", "sun", "moon", "star", "clover"];

    public static string NameOf(int index) => Prefix + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The avatar's position (0 for avatar_1), read from its whole number; -1 for none or an unknown one.</summary>
    public static int IndexOf(string? avatar)
    {
        if (avatar is null || !avatar.StartsWith(Prefix, StringComparison.Ordinal)) return -1;
        if (!int.TryParse(avatar.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return -1;
        return n >= 1 && n <= Pictures.Length ? n - 1 : -1;
    }

    public static Sprite PictureOf(int index) =>
        GamePictures.Get(GamePictures.Prefix + Pictures[Math.Clamp(index, 0, Pictures.Length - 1)]);
}
