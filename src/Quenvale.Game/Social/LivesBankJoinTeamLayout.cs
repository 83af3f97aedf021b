/*
 * Fills a list row with an invitation to join a team: three sample team badges, a heart, a line of
 * text and a button that switches the tab bar to Teams. Everything is fixed when Create runs, so
 * there is no fill step.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Social;

/// <summary>The Lives tab's first cell for a player who may join a team but has none: why to join, and the way to the Teams tab.</summary>
public sealed class LivesBankJoinTeamLayout : Behaviour
{
    public Button? btnJoinTeam { get; private set; }

    /// <summary>
    /// The cell is added to the caller's row, and its face is 20 lower than JoinTeamHeight, so that
    /// the row keeps a margin.
    /// </summary>
    public static LivesBankJoinTeamLayout Create(RectTransform row)
    {
        var face = UiStyle.Panel("Face", row, Vector2.Zero, new Vector2(960, LivesBankPanel.JoinTeamHeight - 20), UiStyle.Paper, UiStyle.RadiusSmall);
        face.raycastTarget = false;
        var cell = row.gameObject.AddComponent<LivesBankJoinTeamLayout>();
        // Each entry is a team avatar number and its place on the face. The outer two sit at 170
        // and the middle one at 225, forming an arch above the heart.
        var badges = new[] { (1, new Vector2(-260, 170)), (6, new Vector2(260, 170)), (2, new Vector2(0, 225)) };
        foreach (var (badge, at) in badges)
        {
            var (picture, ground) = GamePictures.ForTeamAvatar(badge);
            // Radius 85 is half of 170, so the medal is a disc in the badge's own ground colour.
            var medal = UiStyle.Panel("Badge" + badge, face.rectTransform, at, new Vector2(170, 170), ground, 85);
            medal.raycastTarget = false;
            UiStyle.Picture("Picture", medal.rectTransform, picture, Vector2.Zero, new Vector2(120, 120)).raycastTarget = false;
        }
        UiStyle.Picture("Heart", face.rectTransform, GamePictures.PictureOr("heart", "gen:heart?s=160&c=#E8564A"), new Vector2(0, 45), new Vector2(140, 140))
            .raycastTarget = false;
        UiStyle.Label("Desc", face.rectTransform, ScriptLocalization.LIVES_BANK_JOIN_TEAM_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -110),
            new Vector2(840, 160), bold: true);
        // The tab bar is looked up on each tap, not when the cell is made; with no tab bar the tap
        // does nothing.
        cell.btnJoinTeam = UiStyle.Button("JoinTeamButton", face.rectTransform, ScriptLocalization.GENERAL_JOIN, ColorType.Blue, new Vector2(0, -250),
            new Vector2(420, 120), () => TabBar.sInstance?.Switch((int)TabBarButtonType.Teams, null, null));
        return cell;
    }
}
