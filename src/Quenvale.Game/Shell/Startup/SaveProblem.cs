namespace Quenvale.Game.Shell.Startup;

/// <summary>What <see cref="SaveProblemPopup"/> tells the player.</summary>
public enum SaveProblem
{
    /// <summary>Saving is impossible in this run (the data folder cannot be written).</summary>
    CannotSave,

    /// <summary>The saved game could not be read and nothing brought it back: a new game starts.</summary>
    Unreadable,

    /// <summary>The database key of this build does not open the saved game: it is left untouched and nothing is saved this run.</summary>
    SavedGameLocked,
}
