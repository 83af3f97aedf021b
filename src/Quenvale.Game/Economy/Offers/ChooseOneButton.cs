namespace Quenvale.Game.Economy.Offers;

/// <summary>The choose-one offer's button: shown while its offer runs and can be bought; a tap opens the three packages.</summary>
public sealed class ChooseOneButton : TimedOfferButton
{
    protected override string PictureName => "diamond";

    public override void OnClick() => ChooseOnePopup.OpenDirect();
}
