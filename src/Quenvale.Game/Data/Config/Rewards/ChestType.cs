namespace Quenvale.Game.Data.Config;

/// <summary>The look of a chest that holds rewards.</summary>
public enum ChestType { Wooden = 0, Green = 1, Red = 2, Blue = 3, Gold = 4 }
