namespace Quenvale.Desktop.Render3D;

/// <summary>
/// When the 3D pass draws the room behind a full-window page: once its meshes are all uploaded, in a frame that
/// uploaded nothing (the two together would make one long frame under the page), and only when the room holds more
/// items than when it was last drawn, behind the page or in view: a level's pile, made visible all at once under its
/// loading card, is drawn once there; a popup over a level being played (no more items than in view) draws nothing more.
/// </summary>
internal sealed class CoveredDraw
{
    private int _itemsDrawn;

    /// <summary>Whether to draw the room this covered frame: <paramref name="ready"/> when it was looked over and nothing is missing.</summary>
    public bool Due(bool ready, int uploaded, int items)
    {
        if (!ready || uploaded > 0 || items <= _itemsDrawn) return false;
        _itemsDrawn = items;
        return true;
    }

    /// <summary>The room was drawn in view with that many items.</summary>
    public void Shown(int items) => _itemsDrawn = items;
}
