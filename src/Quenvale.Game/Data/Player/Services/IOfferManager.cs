namespace Quenvale.Game.Data.Player.Services;

/// <summary>What the player record asks of the offer manager: check the offers again after a change.</summary>
public interface IOfferManager
{
    void Check();
}

/// <summary>Offer stand-in until the offer manager exists: there are no offers to check.</summary>
public sealed class NullOfferManager : IOfferManager
{
    public void Check() { }
}
