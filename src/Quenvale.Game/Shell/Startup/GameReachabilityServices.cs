using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// The connectivity monitor's services in the game: the cloud client's network switch and reconciliation, the
/// splash's hand-over, the remote-configuration fetch, the player of the run and the soft restart.
/// </summary>
public sealed class GameReachabilityServices : CloudReachabilityServices
{
    public GameReachabilityServices(FirestoreManager manager) : base(manager) { }

    public override bool IsSplashFinished => SplashController.isGameSceneLoadFinished;

    public override void FetchRemoteConfig() => App.instance?.RemoteConfigFetchDataAsync();

    public override User? CurrentUser => App.user;

    public override void Restart() => App.instance?.Restart();
}
