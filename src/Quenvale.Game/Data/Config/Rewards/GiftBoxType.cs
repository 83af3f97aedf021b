namespace Quenvale.Game.Data.Config;

/// <summary>The look of a gift box that holds rewards.</summary>
public enum GiftBoxType { None = 0, Red = 1, Yellow = 2, Green = 3, Blue = 4, Brown = 5 }
