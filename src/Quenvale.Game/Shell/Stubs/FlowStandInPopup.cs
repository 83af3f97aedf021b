using System.Numerics;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>
/// Base of the game-flow popups' stand-ins: a framed card with a title, a message and up to two buttons, enough to
/// show a level's outcome and go on until the shell builds the real popups.
/// </summary>
public abstract class FlowStandInPopup : UIPopup
{
    private static readonly Vector2 PanelSize = new(880f, 760f);

    protected Text? messageText;

    protected abstract string Title { get; }
    protected abstract string Message { get; }
    protected abstract (string label, ColorType color, Action onClick)[] Buttons { get; }

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, Title, PanelSize, out _);
        messageText = UiStyle.Label("Message", panel, Message, UiStyle.FontBody, UiStyle.Ink, new Vector2(0f, 60f), new Vector2(760f, 300f));
        var buttons = Buttons;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, color, onClick) = buttons[i];
            var x = buttons.Length == 1 ? 0f : (i == 0 ? -200f : 200f);
            UiStyle.Button("Button" + i, panel, label, color, new Vector2(x, -250f), new Vector2(360f, 150f), onClick);
        }
    }

    /// <summary>Closes this popup, then runs <paramref name="then"/>.</summary>
    protected void CloseThen(Action then) => HideSelf(then);
}
