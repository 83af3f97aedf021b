namespace Quenvale.Game.Data.Config;

/// <summary>Where a store reward item is filed.</summary>
public enum ItemCategory { Inventory = 0, Helper = 1, Resource = 2 }
