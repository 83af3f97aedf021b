namespace Quenvale.Game.Foundation.Utils;

/// <summary>The order of two version strings.</summary>
public enum VersionComparisonResult
{
    Lesser = -1,
    Equal = 0,
    Greater = 1,
}
