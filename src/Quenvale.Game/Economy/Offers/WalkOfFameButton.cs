using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// The walk of fame's button: shown and counting down like the other timed offers while its offer's window runs
/// and the walk is not complete. A tap opens the walk while the section's own window is open and the player has
/// its level, and otherwise says which level opens it.
/// </summary>
public sealed class WalkOfFameButton : TimedOfferButton
{
    protected override string PictureName => "trophy";

    protected override bool IsShown(OfferConfig config) =>
        config.IsActive() && WalkOfFamePopup.Section() is { } section && !section.IsWalkOfFameClaimCompleted();

    public override void OnClick()
    {
        var section = WalkOfFamePopup.Section();
        if (section is not null && section.IsWalkOfFameActive() && section.IsWalkOfFameAvailable())
        {
            WalkOfFamePopup.OpenDirect();
            return;
        }
        var level = section?.minLevel ?? 0;
        Snackbar.Show(ScriptLocalization.GENERAL_EVENT_REACH_LEVEL.Replace(LocalParam.PARAM, level.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1f);
    }
}
