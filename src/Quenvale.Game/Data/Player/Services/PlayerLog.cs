using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>The player data's log lines, through the game's switchable logger.</summary>
internal static class PlayerLog
{
    public static void Info(string message) => L.E(message, false);
    public static void Error(string message) => L.E(message, true);
}
