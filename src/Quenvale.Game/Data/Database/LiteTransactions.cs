using System.Collections;
using System.Reflection;
using LiteDB;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// Keeps the library's abandoned transactions from ending the process. A transaction whose rollback failed on a
/// damaged file, or that was open when the library closed itself, is never disposed; its finalizer later releases
/// its pages again, throws ("share counter must be > 0 in Release()") on the finalizer thread, and that ends the
/// process. Before a database is let go, its open transactions are taken off the finalizer's list. Written against
/// the library's fields in 5.0.20; when they are not found it logs once and does nothing.
/// </summary>
public static class LiteTransactions
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;
    private static int _warned;

    /// <summary>Takes every open transaction of <paramref name="db"/> off the finalizer's list; never throws.</summary>
    public static void Abandon(LiteDatabase db)
    {
        try
        {
            var engine = typeof(LiteDatabase).GetField("_engine", Instance)?.GetValue(db);
            var monitor = engine?.GetType().GetField("_monitor", Instance)?.GetValue(engine);
            var transactions = monitor?.GetType().GetField("_transactions", Instance)?.GetValue(monitor) as IDictionary;
            if (transactions is null)
            {
                if (engine is not null) Warn("the library's transaction list was not found");
                return;
            }
            lock (transactions)
                foreach (var transaction in transactions.Values)
                    if (transaction is not null) GC.SuppressFinalize(transaction);
        }
        catch (Exception e) when (e is TargetException or FieldAccessException or InvalidOperationException or ArgumentException)
        {
            Warn(e.Message);
        }
    }

    private static void Warn(string why)
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0) DatabaseLog.Error("LiteTransactions: open transactions cannot be let go safely (" + why + ")");
    }
}
