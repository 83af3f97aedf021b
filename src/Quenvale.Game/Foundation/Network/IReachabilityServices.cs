using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Foundation.Network;

/// <summary>
/// What the connectivity monitor does to the rest of the game when the state changes: the cloud database's network
/// switch, the splash state, the network clock, the remote configuration and the current player. The shell and the
/// cloud backend install their implementation; <see cref="LocalReachabilityServices"/> stands in until then.
/// </summary>
public interface IReachabilityServices
{
    /// <summary>The cloud backend exists.</summary>
    bool HasCloudBackend { get; }

    /// <summary>Turns the cloud database's network use on or off, then calls <paramref name="completion"/> on the main thread.</summary>
    void UpdateCloudOnlineState(bool isOnline, Action completion);

    /// <summary>The splash has handed over to the game.</summary>
    bool IsSplashFinished { get; }

    void RefreshNetworkTime();

    /// <summary>The configuration in use is not the remote one, or is a cached copy of it.</summary>
    bool NeedsRemoteConfigFetch { get; }

    void FetchRemoteConfig();

    User? CurrentUser { get; }

    /// <summary>Creates or restores the player in the cloud; the callback gets the player and whether a restart is needed.</summary>
    void CreateNewOrRestoreUser(Action<User?, bool> onCompletedWithRestart);

    void SetCurrentUser(User user);

    void Restart();

    void FetchTeam(string teamId);
}
