namespace Quenvale.Game.Economy.Purchasing;

/// <summary>A product registered with the purchase store: its id, its kind and the configured price in US dollars.</summary>
public sealed record StoreProductDefinition(string id, StoreProductType type, decimal usdPrice);
