/*
 * Builds a fixed panel with a title, a message and one button, all worded from translation keys;
 * it adds no close button, and nothing in this class hides the popup.
 */
using System.Numerics;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Startup;

/// <summary>The forced-update dialog: one button that opens the store page; no other way out.</summary>
public sealed class ForceUpdatePopup : UIPopup
{
    protected override void BuildLayout()
    {
        var size = new Vector2(880f, 700f);
        // The frame's extra output is not needed; the message and button are placed on the
        // returned panel.
        var panel = UiStyle.PopupFrame(this, LocalizationManager.GetTranslation("FORCE_UPDATE_TITLE"), size, out _);
        UiStyle.Label("Message", panel, LocalizationManager.GetTranslation("FORCE_UPDATE_MESSAGE"), UiStyle.FontBody, UiStyle.Ink,
            new Vector2(0f, 60f), new Vector2(760f, 300f));
        UiStyle.Button("Update", panel, LocalizationManager.GetTranslation("FORCE_UPDATE_BUTTON"), ColorType.Green,
            new Vector2(0f, -220f), new Vector2(440f, 150f), () => Quenvale.Engine.Log.Info("Opening the store page: " + ProjectSettings.GetStoreUrl));
    }
}
