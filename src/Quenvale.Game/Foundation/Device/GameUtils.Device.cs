using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Device facts: the identifier a player is created under, the screen's shape and version ordering.</summary>
public static partial class GameUtils
{
    /// <summary>The plain preference that may override the device identifier (test builds only).</summary>
    public const string DeviceIdentifierPreference = "_deviceIdentifier";

    /// <summary>The operating system's unique device identifier; replaceable by the host and by tests.</summary>
    public static Func<string> SystemDeviceIdentifier { get; set; } = DefaultSystemDeviceIdentifier;

    /// <summary>
    /// The first present of: the "_deviceIdentifier" preference (not with <paramref name="isOnlyKeyChainValue"/>,
    /// and only outside the production build, so a stray preference cannot take over another player's identity),
    /// the keychain player's id, the operating system's identifier. Stores nothing.
    /// </summary>
    public static string GetDeviceIdentifier(bool isOnlyKeyChainValue)
    {
        if (!isOnlyKeyChainValue && !ProjectSettings.IS_PROD)
        {
            var over = PlayerPrefs.GetString(DeviceIdentifierPreference, "");
            if (!string.IsNullOrEmpty(over)) return over;
        }
        try
        {
            var keyChain = KeyChainUser.GetCurrentKeyChainUser();
            if (!string.IsNullOrEmpty(keyChain?.playerId)) return keyChain.playerId;
        }
        catch (Exception e)
        {
            L.E("GetDeviceIdentifier: keychain unreadable: " + e.Message, true);
        }
        return SystemDeviceIdentifier();
    }

    /// <summary>The screen's longer side over its shorter side (1 or more).</summary>
    public static float GetAspectRatio()
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        return Math.Max(w, h) / Math.Min(w, h);
    }

    public static float GetDeviceDiagonalSizeInInches()
    {
        var dpi = Screen.dpi > 0 ? Screen.dpi : 96f;
        var w = Screen.width / dpi;
        var h = Screen.height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    /// <summary>A tablet: a diagonal above 6.5 inches and an aspect ratio below 1.7.</summary>
    public static bool GetTabletStage() => GetDeviceDiagonalSizeInInches() > 6.5f && GetAspectRatio() < 1.7f;

    /// <summary>Wider than 9:16 (width over height above 0.5625).</summary>
    public static bool IsWideScreen(float cameraAspect) => cameraAspect > 0.5625f;

    /// <summary>Orders dotted versions with an optional "-beta" number: 2.0-beta3 &lt; 2.0-beta12 &lt; 2.0; 1.2 equals 1.2.0.</summary>
    public static VersionComparisonResult CompareVersions(string versionA, string versionB)
    {
        versionA ??= "";
        versionB ??= "";
        if (versionA == versionB) return VersionComparisonResult.Equal;
        var (a, aBeta) = SplitBeta(versionA);
        var (b, bBeta) = SplitBeta(versionB);
        if (a == b)
        {
            if (aBeta is { } x && bBeta is { } y)
            {
                if (x < y) return VersionComparisonResult.Lesser;
                if (x > y) return VersionComparisonResult.Greater;
            }
            else if (aBeta is not null) return VersionComparisonResult.Lesser;
            else if (bBeta is not null) return VersionComparisonResult.Greater;
        }
        var pa = a.Split('.');
        var pb = b.Split('.');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var na = i < pa.Length ? ToInt(pa[i]) : 0;
            var nb = i < pb.Length ? ToInt(pb[i]) : 0;
            if (na < nb) return VersionComparisonResult.Lesser;
            if (na > nb) return VersionComparisonResult.Greater;
        }
        return VersionComparisonResult.Equal;
    }

    /// <summary>
    /// Orders adapter versions "android_X_ios_Y": by the Android part first, then the iOS part; a text that has a
    /// part the other lacks is the greater. Antisymmetric, and safe on short or malformed texts.
    /// </summary>
    public static VersionComparisonResult CompareMediationVersions(string versionA, string versionB)
    {
        versionA ??= "";
        versionB ??= "";
        if (versionA == versionB) return VersionComparisonResult.Equal;
        var android = ComparePart(PartOf(versionA, "android"), PartOf(versionB, "android"));
        if (android != VersionComparisonResult.Equal) return android;
        var ios = ComparePart(PartOf(versionA, "ios"), PartOf(versionB, "ios"));
        if (ios != VersionComparisonResult.Equal) return ios;
        // Same versions written differently: fall back to the text order so different texts never tie both ways.
        var c = string.CompareOrdinal(versionA, versionB);
        return c < 0 ? VersionComparisonResult.Lesser : c > 0 ? VersionComparisonResult.Greater : VersionComparisonResult.Equal;
    }

    private static VersionComparisonResult ComparePart(string? a, string? b)
    {
        if (a is null && b is null) return VersionComparisonResult.Equal;
        if (b is null) return VersionComparisonResult.Greater;
        if (a is null) return VersionComparisonResult.Lesser;
        return CompareVersions(a, b);
    }

    /// <summary>The version after the platform word ("android_1.2_ios_3" gives "1.2" for android), or null.</summary>
    private static string? PartOf(string text, string platform)
    {
        var items = text.Split('_');
        for (var i = 0; i < items.Length; i++)
            if (string.Equals(items[i], platform, StringComparison.OrdinalIgnoreCase))
                return i + 1 < items.Length ? items[i + 1] : "";
        return null;
    }

    private static (string text, int? beta) SplitBeta(string version)
    {
        var at = version.IndexOf("-beta", StringComparison.Ordinal);
        if (at < 0) return (version, null);
        return (version[..at], ToInt(version[(at + 5)..]));
    }

    private static int ToInt(string piece) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static string DefaultSystemDeviceIdentifier()
    {
        // A stable identifier of this machine and user, hashed so no personal name leaves the device.
        var raw = Environment.MachineName + "|" + Environment.UserName;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(raw));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}
