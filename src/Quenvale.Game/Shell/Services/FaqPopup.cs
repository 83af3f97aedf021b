/*
 * Builds a framed panel with one block of help text and a close button; the text is looked up
 * while the layout is built.
 */
using System.Numerics;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Services;

/// <summary>The in-game FAQ: the help text of the current language (term "FAQ_TEXT") and a close button.</summary>
public sealed class FaqPopup : UIPopup
{
    public const string TextTerm = "FAQ_TEXT";

    /// <summary>
    /// Plain text rather than a localization term, so it reads the same in whatever language is
    /// current.
    /// </summary>
    public const string FallbackText =
        "How do I play?\nTap tiles or objects to move them into the slots. Three of a kind vanish.\n\n" +
        "Where do hearts come from?\nA play costs a heart; a win gives it back, and hearts refill over time.\n\n" +
        "Is my progress saved?\nYes, on this device after every level.";

    protected override void BuildLayout()
    {
        var size = new Vector2(920f, 1300f);
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.FAQ_TITLE, size, out _);
        // A failed lookup for the current language code falls back to FallbackText, so the panel
        // still has help to show.
        var text = LocalizationManager.TryGetTranslation(TextTerm, LocalizationManager.CurrentLanguageCode, out var t) ? t : FallbackText;
        UiStyle.Label("Text", panel, text, UiStyle.FontBody, UiStyle.Ink, new Vector2(0f, 40f), new Vector2(820f, 1000f));
        UiStyle.CloseButton(panel, size, () => HideSelf());
    }
}
