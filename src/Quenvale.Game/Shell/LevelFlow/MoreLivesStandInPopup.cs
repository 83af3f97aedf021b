using System.Numerics;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Shell;

/// <summary>
/// Stands in for the economy's more-lives popup: says how the hearts stand and when the next one comes.
/// Closing runs the opener's close action; it sells nothing, so the heart-added action is kept for the real one.
/// </summary>
public sealed class MoreLivesStandInPopup : LevelFlowPopup
{
    private static readonly Vector2 PanelSize = new(860, 820);

    public Action? onCloseAction { get; private set; }
    public Action? onHeartAdded { get; private set; }
    private Engine.UI.Text? _message;

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.OUT_OF_LIVES_TITLE, PanelSize);
        UiStyle.CloseButton(p, PanelSize, Close);
        Icon("Heart", p, "heart", "#E8564A", new Vector2(0, 150), 220);
        _message = UiStyle.Label("Message", p, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -100), new Vector2(740, 200));
        UiStyle.Button("OkButton", p, ScriptLocalization.GENERAL_OK, ColorType.Green, new Vector2(0, -290),
            new Vector2(420, 140), Close);
    }

    /// <summary>
    /// The hearts counter's tap: full or unlimited hearts are said in a toast (there is nothing to wait for);
    /// otherwise this popup with the next heart's time.
    /// </summary>
    public static void OpenFromHeartsCounter()
    {
        var user = MainGameController.User;
        if (user is null) return;
        if (user.IsUnlimitedHeartActive())
        {
            Snackbar.Show(ScriptLocalization.LIVE_BANK_UNLIMITED_LIVES, Snackbar.DURATION_NORMAL);
            return;
        }
        if (user.IsHeartsFull())
        {
            Snackbar.Show(ScriptLocalization.LIVS_BANK_FULL_SNACKBAR, Snackbar.DURATION_NORMAL);
            return;
        }
        UIController.ShowPage<MoreLivesStandInPopup>(p => p.Init(null, null));
    }

    public void Init(Action? onClose, Action? heartAdded)
    {
        onCloseAction = onClose;
        onHeartAdded = heartAdded;
        // "Out of Lives" only when none is left; with some left the offer is for more.
        var left = MainGameController.User?.GetCurrentHearts() ?? 0;
        if (titleText is not null) titleText.text = left > 0 ? ScriptLocalization.MORE_LIVES_TITLE : ScriptLocalization.OUT_OF_LIVES_TITLE;
        // Rounded up: "0 min" while a heart is still seconds away reads as broken.
        var minutes = Math.Max(1, ((MainGameController.User?.GetRemainingTimeForNewHearts() ?? 0) + 59) / 60);
        if (_message is not null) _message.text = ScriptLocalization.MORE_LIVES_NEXT_LIVE_IN + " " +
                ScriptLocalization.GENERAL_MINUTE.Replace(LocalParam.PARAM,
                    minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Close() => CloseThen(onCloseAction);

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.Show<MoreLivesStandInPopup>(p => p.Init(null, null));
    }
}
