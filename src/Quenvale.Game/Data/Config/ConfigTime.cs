using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Config;

/// <summary>The configuration's default clock: the game's network-corrected time.</summary>
internal static class ConfigTime
{
    public static int DefaultNow() => DateUtils.GetEpocNowTimeInSeconds();
}
