namespace Quenvale.Game.Economy.Purchasing;

/// <summary>How the purchase store treats a product: bought again and again, or owned once for good.</summary>
public enum StoreProductType { Consumable = 0, NonConsumable = 1 }
