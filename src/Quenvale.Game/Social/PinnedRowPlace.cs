namespace Quenvale.Game.Social;

/// <summary>Where the pinned copy of the player's own row shows.</summary>
public enum PinnedRowPlace
{
    Hidden = 0,
    Top = 1,
    Bottom = 2,
}
