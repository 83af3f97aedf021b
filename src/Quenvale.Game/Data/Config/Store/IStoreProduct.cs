namespace Quenvale.Game.Data.Config;

/// <summary>An app-store product as the store configuration sees it (price texts, receipt, currency).</summary>
public interface IStoreProduct
{
    string id { get; }
    decimal localizedPrice { get; }
    string localizedPriceString { get; }
    string isoCurrencyCode { get; }
    string? receipt { get; }
}
