using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// One job of the cloud's own side: run every <see cref="Period"/> of the runner's clock with the store's server
/// rights. A run calls <c>done</c> when its writes have landed (or failed); the runner starts no second run meanwhile.
/// </summary>
public interface ICloudJob
{
    string Name { get; }

    TimeSpan Period { get; }

    void Run(ICloudDatabase server, DateTime utcNow, Action done);
}
