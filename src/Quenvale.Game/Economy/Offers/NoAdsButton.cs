namespace Quenvale.Game.Economy.Offers;

/// <summary>The no-ads offer's button, shown and hidden by the home panel's own test; a tap opens the no-ads popup.</summary>
public sealed class NoAdsButton : OfferButton
{
    public bool mIsButtonActive { get; private set; }

    protected override string PictureName => "no_ads";

    protected override bool HasTimer => false;

    public void SetButtonActive(bool isActive)
    {
        if (isActive == mIsButtonActive) return;
        goThis?.SetActive(isActive);
        mIsButtonActive = isActive;
    }

    public override void OnClick() => NoAdsOfferPopup.OpenDirect();
}
