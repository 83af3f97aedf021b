using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>Steps the game's job runner from the frame loop; lives on its own kept object for the whole run.</summary>
public sealed class CloudJobsDriver : Behaviour
{
    public CloudJobRunner? Runner { get; set; }

    protected override void Update() => Runner?.Tick();
}
