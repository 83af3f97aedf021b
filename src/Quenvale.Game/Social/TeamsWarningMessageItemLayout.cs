using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>A centred notice of the chat: a member joined, left or was removed.</summary>
public static class TeamsWarningMessageItemLayout
{
    public const float Height = 80f;

    public static string TextOf(TeamMessage message) => message.messageType switch
    {
        TeamMessageType.EJECT_TEAM => ScriptLocalization.TEAMS_MESSAGE_KICK_TEAM.Replace(LocalParam.PARAM, message.selectedUsername ?? "").Replace(LocalParam.NAME, message.username ?? ""),
        TeamMessageType.EXITED_TEAM => ScriptLocalization.TEAMS_MESSAGE_LEAVE_TEAM.Replace(LocalParam.NAME, message.username ?? ""),
        TeamMessageType.JOINED_TEAM => ScriptLocalization.TEAMS_MESSAGE_JOINED_TEAM.Replace(LocalParam.NAME, message.username ?? ""),
        _ => message.message ?? "",
    };

    public static void Create(RectTransform row, TeamMessage message, bool messageAnim = false)
    {
        var pill = UiStyle.Panel("Notice", row, Vector2.Zero, new Vector2(860, Height - 10), new Color(1f, 1f, 1f, 0.6f), (Height - 10) / 2);
        pill.raycastTarget = false;
        UiStyle.Label("Text", pill.rectTransform, TextOf(message), UiStyle.FontSmall - 4, UiStyle.InkSoft, Vector2.Zero, new Vector2(820, Height - 16)).AsPlayerText();
        TeamsMessageItemLayout.Appear(pill.rectTransform, message, messageAnim);
    }
}
