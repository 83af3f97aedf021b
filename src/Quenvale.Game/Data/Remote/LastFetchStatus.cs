namespace Quenvale.Game.Data.Remote;

/// <summary>The outcome of the last fetch of remote values.</summary>
public enum LastFetchStatus
{
    None = 0,
    Success = 1,
    Failure = 2,
    Pending = 3,
}
