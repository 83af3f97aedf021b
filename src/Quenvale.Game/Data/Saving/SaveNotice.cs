using Quenvale.Engine;
using Quenvale.Game.Data.Database;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// Tells the player, once per run, that progress cannot be saved (a data folder that cannot be written, a file
/// read into memory): the first report is logged and raised on the main thread; later ones are only logged.
/// </summary>
public static class SaveNotice
{
    private static int _reported;
    private static bool _locked;

    /// <summary>Whether nothing is saved because the saved game does not open with this build's key (it is kept as it is).</summary>
    public static bool IsSavedGameLocked => Volatile.Read(ref _locked);

    /// <summary>Reports that the saved game is left untouched because the key does not open it; any thread.</summary>
    public static void ReportSavedGameLocked(string reason)
    {
        Volatile.Write(ref _locked, true);
        ReportCannotSave(reason);
    }

    static SaveNotice()
    {
        GameLoop.Resetting += () =>
        {
            Interlocked.Exchange(ref _reported, 0);
            Volatile.Write(ref _locked, false);
        };
    }

    /// <summary>Raised on the main thread the first time saving is found impossible in this run.</summary>
    public static event Action? CannotSave;

    /// <summary>Whether the player has been told in this run.</summary>
    public static bool HasReported => Volatile.Read(ref _reported) == 1;

    /// <summary>Reports that saving failed for <paramref name="reason"/>; any thread.</summary>
    public static void ReportCannotSave(string reason)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1) return;
        DatabaseLog.Error("Saving: progress cannot be saved in this run (" + reason + "); the player is told");
        GameLoop.Post(() =>
        {
            try { CannotSave?.Invoke(); }
            catch (Exception e) { DatabaseLog.Error("Saving: the notice could not be shown: " + e.Message); }
        });
    }
}
