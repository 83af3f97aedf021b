namespace Quenvale.Game.Data.Player;

/// <summary>The answer of the currency-exchange lookup.</summary>
public class ExchangeConversionResult : BaseEntity
{
    public bool success;
    public decimal result;
}
