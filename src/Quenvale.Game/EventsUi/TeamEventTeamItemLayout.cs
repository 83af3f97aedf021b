/*
 * Builds and fills the row with a team's badge, name and event score. Create lays out the card
 * with placeholder texts and attaches this component to it; FillContent then writes a team's
 * values into the parts Create kept. TeamEventPopup can call FillContent several times while it
 * loads, so each call simply overwrites the last.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Social;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>The team event popup's header row: the team's badge, name and event score.</summary>
public sealed class TeamEventTeamItemLayout : Behaviour
{
    public TeamBadge? imgAvatar { get; private set; }
    public Text? txtTeamName { get; private set; }
    public Text? txtScore { get; private set; }

    public static TeamEventTeamItemLayout Create(Transform parent, Vector2 position)
    {
        var card = UiStyle.Panel("TeamRow", parent, position, new Vector2(820, 150), UiStyle.Header, UiStyle.RadiusSmall + 6);
        card.raycastTarget = false;
        var row = card.gameObject.AddComponent<TeamEventTeamItemLayout>();
        // Offsets count from the card's centre: the badge spans -390 to -270, the name -260 to 140
        // and the score box 155 to 385, so widening one part means moving its neighbour.
        row.imgAvatar = TeamBadge.Create(card.rectTransform, 1, new Vector2(-330, 0), 120);
        row.txtTeamName = UiStyle.Label("TeamName", card.rectTransform, "", UiStyle.FontBody, Color.white, new Vector2(-60, 0), new Vector2(400, 90), bold: true,
            alignment: TextAnchor.MiddleLeft);
        row.txtTeamName.wrap = false;
        var score = UiStyle.Panel("ScoreBox", card.rectTransform, new Vector2(270, 0), new Vector2(230, 96), UiStyle.HeaderDark, UiStyle.RadiusSmall);
        score.raycastTarget = false;
        UiStyle.Picture("Ball", score.rectTransform, EventButton.Sprite(TeamEventButton.BallKey), new Vector2(-70, 0), new Vector2(64, 64)).raycastTarget = false;
        row.txtScore = UiStyle.Label("Score", score.rectTransform, "0", UiStyle.FontBody, Color.white, new Vector2(30, 0), new Vector2(150, 84), bold: true);
        row.txtScore.wrap = false;
        return row;
    }

    public void FillContent(Team? team)
    {
        // With no team the row keeps what it showed before, which straight after Create is an
        // empty name and a score of 0.
        if (team is null) return;
        imgAvatar?.Set(team.avatar);
        if (txtTeamName is not null) txtTeamName.AsPlayerText().text = team.name ?? "";
        if (txtScore is not null) txtScore.text = team.eventScore.ToString(CultureInfo.InvariantCulture);
    }
}
