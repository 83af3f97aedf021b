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

    /// <summary>The width of a bubble's text.</summary>
    public const float TextWidth = 640f;

    /// <summary>
    /// The row's height, measured once per record: its text laid out as the bubble lays it out, so that every line
    /// (a long word or a row of emoji cut to the bubble's width) stays inside the bubble.
    /// </summary>
    public static float HeightOf(TeamMessage message)
    {
        if (message.messageHeight > 0) return message.messageHeight;
        var text = message.DisplayText;
        var height = text.Length == 0 ? 0f : TextMeasure.Measure(text, UiStyle.FontSmall, TextWidth, breakWords: true).Y;
        message.messageHeight = Math.Max(LineHeight, height) + 120;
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
            new Vector2(-60, height / 2 - 34), new Vector2(540, 50), bold: true, alignment: TextAnchor.MiddleLeft).AsPlayerText();
        UiStyle.Label("Time", bubble.rectTransform, message.GetMessageDateString(), UiStyle.FontSmall - 6, UiStyle.InkSoft,
            new Vector2(250, height / 2 - 34), new Vector2(180, 50), alignment: TextAnchor.MiddleRight);
        var text = UiStyle.Label("Message", bubble.rectTransform, message.DisplayText, UiStyle.FontSmall, UiStyle.Ink,
            new Vector2(0, -26), new Vector2(TextWidth, height - 80), alignment: align).AsPlayerText();
        text.breakLongWords = true;
        Appear(bubble.rectTransform, message, messageAnim);
    }
}
