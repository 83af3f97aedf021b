using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Game.Foundation.Network;

/// <summary>
/// The stand-in of <see cref="IReachabilityServices"/> before the cloud backend and the splash exist: no cloud switch,
/// the splash counts as done, the network clock and the configuration are refreshed where they exist.
/// </summary>
public class LocalReachabilityServices : IReachabilityServices
{
    public Func<bool> SplashFinished { get; set; } = () => true;

    public virtual bool HasCloudBackend => false;

    public virtual void UpdateCloudOnlineState(bool isOnline, Action completion) => completion();

    public virtual bool IsSplashFinished => SplashFinished();

    public virtual void RefreshNetworkTime() => NTPDateManager.instance?.RefreshNetworkTimeAsync(null);

    public virtual bool NeedsRemoteConfigFetch => !Config.IsRemoteConfig || Config.IsUsingCachedRemoteConfig;

    public virtual void FetchRemoteConfig() { }

    public virtual User? CurrentUser => UiServices.CurrentUser();

    public virtual void CreateNewOrRestoreUser(Action<User?, bool> onCompletedWithRestart) => onCompletedWithRestart(CurrentUser, false);

    public virtual void SetCurrentUser(User user) { }

    public virtual void Restart() { }

    public virtual void FetchTeam(string teamId) { }
}
