using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>A chat bubble: the player's own on the right in the team colour, others' on the left.</summary>
public static class TeamsMessageItemLayout
{
    public const float LineHeight = 52f;
    public const int CharsPerLine = 34;

    /// <summary>The row's height, measured once per record by its text's lines.</summary>
    public static float HeightOf(TeamMessage message)
    {
        if (message.messageHeight > 0) return message.messageHeight;
        var lines = Math.Max(1, (int)Math.Ceiling(message.DisplayText.Length / (double)CharsPerLine));
        message.messageHeight = lines * LineHeight + 120;
        return message.messageHeight;
    }

    public const float AppearDuration = 0.35f;

    /// <summary>
    /// A record that arrived while the player watches grows in from nothing (once); the rest show at once. The
    /// record is marked animated either way.
    /// </summary>
    public static void Appear(RectTransform content, TeamMessage message, bool messageAnim)
    {
        if (messageAnim && !message.isAnimated)
        {
            content.localScale = Vector3.Zero;
            content.ScaleTo(Vector3.One, AppearDuration);
        }
        message.isAnimated = true;
    }

    public static void Create(RectTransform row, TeamMessage message, bool isMine, bool messageAnim = false)
    {
        var height = HeightOf(message);
        var x = isMine ? 130f : -130f;
        var bubble = UiStyle.Panel("Bubble", row, new Vector2(x, 0), new Vector2(700, height), isMine ? Color.FromBytes(222, 212, 255) : Color.white, UiStyle.RadiusSmall);
        bubble.raycastTarget = false;
        var align = isMine ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        UiStyle.Label("Name", bubble.rectTransform, isMine ? ScriptLocalization.GENERAL_YOU : message.username ?? "", UiStyle.FontSmall, UiStyle.Header,
            new Vector2(-60, height / 2 - 34), new Vector2(540, 50), bold: true, alignment: TextAnchor.MiddleLeft);
        UiStyle.Label("Time", bubble.rectTransform, message.GetMessageDateString(), UiStyle.FontSmall - 6, UiStyle.InkSoft,
            new Vector2(250, height / 2 - 34), new Vector2(180, 50), alignment: TextAnchor.MiddleRight);
        UiStyle.Label("Message", bubble.rectTransform, message.DisplayText, UiStyle.FontSmall, UiStyle.Ink,
            new Vector2(0, -26), new Vector2(640, height - 80), alignment: align);
        Appear(bubble.rectTransform, message, messageAnim);
    }
}
