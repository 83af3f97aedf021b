using Quenvale.Engine;

namespace Quenvale.Game.Shell.Services;

/// <summary>The desktop push service: no remote pushes, only the device's local notifications; permission is always granted.</summary>
public sealed class LocalPushService : IPushService
{
    public string? ExternalUserId { get; private set; }

    public event Action<string, bool>? SubscriptionChanged;
    public event Action<bool>? PermissionChanged;

    public void Initialize(string appId) => Log.Info("Push: local notifications only" + (appId.Length > 0 ? " (app id configured)" : ""));

    public void Login(string externalUserId) => ExternalUserId = externalUserId;

    public void Logout() => ExternalUserId = null;

    public void RequestPermission(Action<bool> onResult)
    {
        PermissionChanged?.Invoke(true);
        onResult(true);
    }

    /// <summary>Reports a subscription (tests, and a future remote service).</summary>
    public void RaiseSubscriptionChanged(string id, bool optedIn) => SubscriptionChanged?.Invoke(id, optedIn);
}
