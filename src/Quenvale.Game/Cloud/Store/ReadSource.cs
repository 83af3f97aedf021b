namespace Quenvale.Game.Cloud.Store;

/// <summary>Where a read is answered from.</summary>
public enum ReadSource
{
    /// <summary>The server when it can be reached, else the client's cache.</summary>
    Default,

    /// <summary>The server only; fails (Unavailable) when it cannot be reached.</summary>
    Server,
}
