namespace Quenvale.Game.Data;

/// <summary>The kinds of items a player can hold; the numbers are stored and sent, never renumber them.</summary>
public enum InventoryItemType
{
    None = 0,
    Token = 1,
    Heart = 2,
    Magnet = 3,
    ExtraTime = 4,
    Shuffle = 5,
    Revert = 6,
    Hint = 7,
    Freeze = 8,
    NoAds = 9,
    UnlimitedHeart = 10,
    UnlimitedMagnet = 11,
    UnlimitedExtraTime = 12,
    DoubleKey = 13,
    ExtraSlot = 14,
}
