namespace Quenvale.Game.Data.Config;

/// <summary>The item kinds of rewards; same numbers as <see cref="InventoryItemType"/>. 10 to 13 are timed kinds.</summary>
public enum ItemType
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
}
