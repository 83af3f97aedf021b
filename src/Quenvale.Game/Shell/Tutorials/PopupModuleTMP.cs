using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.Tutorials;

/// <summary>
/// The game's tutorial text card: the messages mark words with "#highlight#" inside colour tags, and the card
/// writes its highlight colour there. A missing label is reported and the text left out.
/// </summary>
public sealed class PopupModuleTMP : TutorialPopupModule
{
    public const string HighlightMark = "#highlight#";

    /// <summary>The colour of marked words.</summary>
    public Color messageHighlightColor { get; set; } = new(1f, 0.45f, 0.1f, 1f);

    public override void SetTitle(string? value)
    {
        if (TitleText is null)
        {
            Log.Error("Unable to set Title Text! Missing Text Component for Title text.");
            return;
        }
        TitleText.text = value ?? string.Empty;
    }

    public override void SetMessage(string? value)
    {
        if (MessageBodyText is null)
        {
            Log.Error("Unable to set Message Body! Missing Text Component for Message body.");
            return;
        }
        MessageBodyText.text = (value ?? string.Empty).Replace(HighlightMark, messageHighlightColor.ToHex(), StringComparison.Ordinal);
    }

    public override void SetButtonLabel(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        if (ButtonLabelText is null)
        {
            Log.Error("Unable to set button label text. Missing Text Component for Button label.");
            return;
        }
        ButtonLabelText.text = value;
    }
}
