namespace Quenvale.Game.Data.Database;

/// <summary>
/// What the start-up did with a database file it could not read: where the old file went, and whether the last
/// good copy brought the player back (when not, the player starts from the cloud copy or anew).
/// </summary>
public sealed record DatabaseRecovery(string FilePath, string? MovedTo, bool RestoredFromBackup);
