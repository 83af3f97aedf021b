namespace Quenvale.Game.Shell.Services;

/// <summary>The push-notification service as the application uses it: login with the player, permission, local notifications.</summary>
public interface IPushService
{
    void Initialize(string appId);
    void Login(string externalUserId);
    void Logout();

    /// <summary>Asks for permission; the callback gets whether it was granted.</summary>
    void RequestPermission(Action<bool> onResult);

    /// <summary>Raised with the new subscription id and whether it is opted in.</summary>
    event Action<string, bool>? SubscriptionChanged;

    /// <summary>Raised when the notification permission changes.</summary>
    event Action<bool>? PermissionChanged;
}
