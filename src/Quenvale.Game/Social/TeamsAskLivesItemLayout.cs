/*
 * Draws one life request of the team chat into a row the caller has already sized with Height. The
 * number of givers in the record sets both the bar and the count, and the record's sender decides
 * whether a help button is added. The layout keeps no state: a press is passed to the caller's
 * handler, and a changed record shows only when the row is built again.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>A life request: who asks, hearts received out of five, and a help button on other members' requests.</summary>
public static class TeamsAskLivesItemLayout
{
    /// <summary>
    /// The row height to reserve in the list; the card is drawn 10 lower than this.
    /// </summary>
    public const float Height = 260f;

    /// <summary>
    /// Returns the help button, or null for the player's own request, which has none; callers must
    /// accept both.
    /// </summary>
    public static Button? Create(RectTransform row, TeamMessage message, User? me, Action<TeamMessage> onHelp, bool messageAnim = false)
    {
        var isMine = message.userId == me?.id;
        var card = UiStyle.Panel("Request", row, Vector2.Zero, new Vector2(900, Height - 10), Color.FromBytes(255, 236, 240), UiStyle.RadiusSmall);
        card.raycastTarget = false;
        UiStyle.Picture("Heart", card.rectTransform, GamePictures.PictureOr("heart", "gen:heart?s=128&c=#E0405A"), new Vector2(-370, 20), new Vector2(110, 110));
        UiStyle.Label("Name", card.rectTransform, isMine ? ScriptLocalization.GENERAL_YOU : message.username ?? "", UiStyle.FontSmall, UiStyle.Header,
            new Vector2(-60, 80), new Vector2(460, 56), bold: true, alignment: TextAnchor.MiddleLeft).AsPlayerText();
        UiStyle.Label("Text", card.rectTransform, ScriptLocalization.TEAMS_REQUEST_LIVE_MESSAGE, UiStyle.FontSmall - 4, UiStyle.Ink,
            new Vector2(-60, 15), new Vector2(460, 76), alignment: TextAnchor.MiddleLeft);
        // Capped, so a record with more givers than a request takes still reads 5/5 and the bar
        // stays inside its track.
        var given = Math.Min(message.LivesGiven, TeamMessage.LivesPerRequest);
        var track = UiStyle.Panel("Slider", card.rectTransform, new Vector2(-100, -70), new Vector2(380, 44), UiStyle.PaperShade, 22);
        track.raycastTarget = false;
        // The fill is placed by its centre, so centre and width change together to hold the left
        // edge at -190. With 2 of 5 given, the width is 152 and the centre -114, which puts the
        // left edge at -190.
        var fill = UiStyle.Panel("Fill", track.rectTransform, new Vector2(-190 + 190f * given / TeamMessage.LivesPerRequest, 0),
            new Vector2(380f * given / TeamMessage.LivesPerRequest, 44), Color.FromBytes(224, 64, 90), 22);
        fill.raycastTarget = false;
        // With nothing given the width is 0, so the rounded panel is hidden instead of drawn.
        fill.gameObject.SetActive(given > 0);
        UiStyle.Label("Count", card.rectTransform, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", given, TeamMessage.LivesPerRequest), UiStyle.FontSmall, UiStyle.Ink,
            new Vector2(150, -70), new Vector2(120, 50), bold: true);
        TeamsMessageItemLayout.Appear(card.rectTransform, message, messageAnim);
        if (isMine) return null;
        var button = UiStyle.Button("HelpButton", card.rectTransform, ScriptLocalization.TEAMS_HELP_BUTTON, ColorType.Green, new Vector2(320, -20), new Vector2(220, 110),
            () => onHelp(message));
        // A player already among the givers sees the button but cannot press it again.
        button.interactable = !(message.liveGiveUsers?.Contains(me?.id ?? "") ?? false);
        return button;
    }
}
