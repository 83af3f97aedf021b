namespace Quenvale.Game.Data.Remote;

/// <summary>Why a real-time update could not be delivered.</summary>
public enum RemoteConfigError
{
    None = 0,
    Unavailable = 1,
    ValuesUnreadable = 2,
}
