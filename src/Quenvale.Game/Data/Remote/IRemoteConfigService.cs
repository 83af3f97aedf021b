namespace Quenvale.Game.Data.Remote;

/// <summary>
/// The remote-config service: fetch values with a time-out, activate them, read typed values by key, and
/// listen for real-time updates. Every callback and every update runs on the main thread; value reads are
/// safe from any thread.
/// </summary>
public interface IRemoteConfigService
{
    LastFetchStatus LastFetchStatus { get; }

    /// <summary>How many times fetched values were activated; lets a failed load wait for new values.</summary>
    int ActivationCount { get; }

    /// <summary>The activated keys.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Fetches the values; the callback always runs (on the main thread) with the outcome.</summary>
    void FetchAsync(int timeoutMilliseconds, Action<LastFetchStatus> onCompleted);

    /// <summary>Makes the fetched values the ones read; the callback gets whether anything changed.</summary>
    void ActivateAsync(Action<bool> onCompleted);

    /// <summary>The activated value of a key.</summary>
    IRemoteConfigValue GetValue(string key);

    /// <summary>Raised when fetched values change while the game runs.</summary>
    event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener;
}
