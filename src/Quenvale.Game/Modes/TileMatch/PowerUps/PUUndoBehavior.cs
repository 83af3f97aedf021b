/*
 * Takes the busy flags and disables raycasts, then hands the work to ReturnTiles, whose callback
 * releases them again.
 */
namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Undo: returns the rightmost dock tiles to their board cells.</summary>
public sealed class PUUndoBehavior : PUBehavior
{
    private PUUndoSettings? customSettings;

    public override void Initialise() => customSettings = settings as PUUndoSettings;

    public override bool Activate()
    {
        if (TileMatchLevelController.IsBusy) return false;
        IsBusy = true;
        RaycastController.Disable();
        TileMatchLevelController.SetBusyState(true);
        var released = false;
        // Returns one tile if the settings are of another type. The released flag lets only the
        // first callback act, so a repeated one cannot clear a busy state taken since by another
        // action.
        return TileMatchLevelController.ReturnTiles(customSettings?.revertElementsCount ?? 1, () =>
        {
            if (released) return;
            released = true;
            IsBusy = false;
            RaycastController.Enable();
            TileMatchLevelController.SetBusyState(false);
        });
    }

    public override void ResetBehavior() => IsBusy = false;
}
