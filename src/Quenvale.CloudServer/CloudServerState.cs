using Microsoft.AspNetCore.SignalR;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>What every request of the server shares: the store, the sessions, the settings and the checks.</summary>
public sealed class CloudServerState(LocalCloudStore store, CloudServerOptions options, IHubContext<CloudHub> hub, CloudSessions sessions)
{
    public LocalCloudStore Store { get; } = store;
    public CloudServerOptions Options { get; } = options;
    public IHubContext<CloudHub> Hub { get; } = hub;
    public CloudSessions Sessions { get; } = sessions;
    public RequestChecks Checks { get; } = new(options);
}
