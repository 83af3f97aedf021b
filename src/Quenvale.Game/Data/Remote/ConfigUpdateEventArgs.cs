namespace Quenvale.Game.Data.Remote;

/// <summary>One real-time update: the keys whose fetched values changed, or an error.</summary>
public sealed class ConfigUpdateEventArgs : EventArgs
{
    public ConfigUpdateEventArgs(IReadOnlyCollection<string> updatedKeys, RemoteConfigError error = RemoteConfigError.None)
    {
        UpdatedKeys = updatedKeys;
        Error = error;
    }

    public RemoteConfigError Error { get; }
    public IReadOnlyCollection<string> UpdatedKeys { get; }
}
