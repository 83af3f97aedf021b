namespace Quenvale.Game.Data.Database;

/// <summary>A database file that opens but whose contents do not read back whole.</summary>
public sealed class DatabaseDamagedException : Exception
{
    public DatabaseDamagedException(string message) : base(message) { }
}
