namespace Quenvale.Game.Modes.TileMatch;

/// <summary>What the dock reports to the level controller: a triple has gone, or no tile can be placed.</summary>
public interface ITileMatchDockListener
{
    /// <summary>A triple has vanished; the win test.</summary>
    void OnMatchCompleted();

    /// <summary>No tile can be placed any more.</summary>
    void OnSlotsFilled();
}
