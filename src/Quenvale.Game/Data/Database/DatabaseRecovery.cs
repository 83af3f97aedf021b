namespace Quenvale.Game.Data.Database;

/// <summary>What the start-up did with a database file it could not open: where the old file went.</summary>
public sealed record DatabaseRecovery(string FilePath, string? MovedTo);
