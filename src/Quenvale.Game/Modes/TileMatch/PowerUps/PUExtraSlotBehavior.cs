namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Extra slot: one more dock slot for the rest of the level (once per level).</summary>
public sealed class PUExtraSlotBehavior : PUBehavior
{
    private PUExtraSlotSettings? customSettings;

    public override void Initialise() => customSettings = settings as PUExtraSlotSettings;

    public override bool Activate()
    {
        var dock = TileMatchLevelController.Dock;
        if (dock is null || !dock) return false;
        IsBusy = true;
        dock.AddExtraSlot();
        return true;
    }

    public override void ResetBehavior() => IsBusy = false;
}
