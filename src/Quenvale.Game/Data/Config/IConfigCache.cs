namespace Quenvale.Game.Data.Config;

/// <summary>
/// The copy of the last remotely loaded configuration. Read blocks its caller (it runs only when no other
/// configuration exists); Write runs off the main thread. A missing or unreadable copy reads as null.
/// </summary>
public interface IConfigCache
{
    string? Read();
    void Write(string configJson);
}
