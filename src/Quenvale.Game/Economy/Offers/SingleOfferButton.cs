namespace Quenvale.Game.Economy.Offers;

/// <summary>The single offer's button: a tap opens its popup, whose close lets the popup queue go on.</summary>
public sealed class SingleOfferButton : TimedOfferButton
{
    protected override string PictureName => "gift";

    public override void OnClick() => SingleOfferPopup.Open(offerConfig);
}
