using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// The local database's log lines. Errors always reach the engine's error log (a lost save or a replaced file must
/// never go unseen); notes go through the switchable logger.
/// </summary>
public static class DatabaseLog
{
    public static void Error(string message) => Log.Error(message);

    public static void Info(string message) => L.E(message);
}
