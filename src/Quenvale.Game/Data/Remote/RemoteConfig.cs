namespace Quenvale.Game.Data.Remote;

/// <summary>The remote-config service of the run, chosen at start-up.</summary>
public static class RemoteConfig
{
    private static volatile IRemoteConfigService? _instance;

    /// <summary>The service; null until the application sets it.</summary>
    public static IRemoteConfigService? Instance
    {
        get => _instance;
        set => _instance = value;
    }
}
