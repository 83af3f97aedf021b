namespace Quenvale.Game.Modes.TileMatch;

/// <summary>A board object that takes a tap.</summary>
public interface IClickableObject
{
    void OnObjectClicked();
}
