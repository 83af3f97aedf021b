using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Economy.Offers;

/// <summary>The endless sale's button: shown while its window runs and steps are left; a tap opens the ladder.</summary>
public sealed class EndlessSaleButton : TimedOfferButton
{
    protected override string PictureName => "money_bag";

    protected override bool TwoDigitFirstText => false;

    protected override bool IsShown(OfferConfig config) =>
        config.IsActive() && (ConfigBindings.Player()?.endlessSaleIndex ?? 0) < (config.storeItems?.Length ?? 0);

    public override void OnClick() => EndlessSalePopup.OpenDirect();
}
