using System.Globalization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>Stand-in for the Match3d level-play popup: shows the level and starts it when a heart is there.</summary>
public sealed class LevelPlayPopup : FlowStandInPopup
{
    protected override string Title => "Level " + (App.user?.level ?? 1).ToString(CultureInfo.InvariantCulture);
    protected override string Message => "Tap the objects and match three of a kind before the time runs out.";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("Close", ColorType.Red, () => CloseThen(() => { })),
        ("Play", ColorType.Green, () => CloseThen(StartLevel)),
    ];

    private static void StartLevel()
    {
        var user = App.user;
        if (user is null) return;
        if (user.GetCurrentHearts() <= 0 && !user.IsUnlimitedHeartActive())
        {
            Snackbar.Show("No hearts left: wait for a heart to refill.", 2f);
            return;
        }
        Data.Preferences.PreferenceHelper.IncrementLevelPlayCount();
        MainGameController.Play(null);
    }
}
