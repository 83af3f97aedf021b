using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Network;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The connectivity monitor's services once the cloud backend exists: the database client's network follows the
/// connection, and an offline-created player is reconciled when the connection returns.
/// </summary>
public class CloudReachabilityServices : LocalReachabilityServices
{
    private readonly FirestoreManager _manager;

    public CloudReachabilityServices(FirestoreManager manager) => _manager = manager;

    public override bool HasCloudBackend => true;

    public override void UpdateCloudOnlineState(bool isOnline, Action completion) => _manager.UpdateOnlineState(isOnline, completion);

    public override void CreateNewOrRestoreUser(Action<User?, bool> onCompletedWithRestart) =>
        _manager.CreateNewOrRestoreUser(null, (user, isRestart) => onCompletedWithRestart(user, isRestart));

    public override void SetCurrentUser(User user)
    {
        _manager.host.SetCurrentUser(user);
        _manager.BindPlayer(user.id);
    }
}
