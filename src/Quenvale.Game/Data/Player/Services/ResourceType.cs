namespace Quenvale.Game.Data.Player.Services;

/// <summary>The resource kinds of analytics resource events; their names are the currency names sent.</summary>
public enum ResourceType
{
    Token = 0,
    Heart = 1,
    Magnet = 2,
    ExtraTime = 3,
    Shuffle = 4,
    Revert = 5,
    Hint = 6,
    Freeze = 7,
    NoAds = 8,
    UnlimitedHeart = 9,
    UnlimitedMagnet = 10,
    UnlimitedExtraTime = 11,
    DoubleKey = 12,
    /// <summary>Extra dock slots; reported as their own kind rather than as hearts.</summary>
    ExtraSlot = 13,
}
