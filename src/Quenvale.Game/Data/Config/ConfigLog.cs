using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Config;

/// <summary>The configuration's log lines, through the game's switchable logger.</summary>
internal static class ConfigLog
{
    public static void Info(string message) => L.E(message);
    public static void Error(string message) => L.E(message, true);
}
