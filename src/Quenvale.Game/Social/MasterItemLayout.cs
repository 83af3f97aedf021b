/*
 * Builds and fills one podium place, which shows either a player or a team. Create makes both
 * badges, one over the other, and wires the button once to whatever onClick holds at the time of
 * the tap. FillContent switches the matching badge on, writes the texts and pictures, and sets
 * onClick for a team only. A place can be refilled, since the visibility of its parts and onClick
 * are reset at the start of every fill.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>One place of a month's podium: a winning player (with the team line) or a winning team (with its menu).</summary>
public sealed class MasterItemLayout : Behaviour
{
    /// <summary>
    /// Create sets all of these; FillContent relies on them without null checks.
    /// </summary>
    public Button thisButton = null!;
    public Image imgUserAvatar = null!;
    public Image imgTeamAvatar = null!;
    public Text txtName = null!;
    public Text txtUserTeamName = null!;
    public Text txtScore = null!;
    public GameObject goUserTeam = null!;
    public GameObject goTeamBadge = null!;
    public GameObject goUserBadge = null!;
    /// <summary>
    /// Null for a player or an empty place, which makes the tap do nothing.
    /// </summary>
    public Action? onClick;

    /// <summary>
    /// The positions are worked out from size, so places of different heights keep their badge near
    /// the top and their score box near the bottom.
    /// </summary>
    public static MasterItemLayout Create(Transform parent, string name, Vector2 position, Vector2 size, Color plinth)
    {
        var root = UiStyle.Element(name, parent, position, size);
        var place = root.gameObject.AddComponent<MasterItemLayout>();
        var frame = root.gameObject.AddComponent<Image>();
        frame.color = plinth;
        frame.cornerRadius = UiStyle.RadiusSmall;
        place.thisButton = root.gameObject.AddComponent<Button>();
        place.thisButton.targetGraphic = frame;
        // Reads the onClick field at each tap, so FillContent can replace the action without
        // touching the button's listeners.
        place.thisButton.onClick.AddListener(() => place.onClick?.Invoke());
        // The badge's centre lies 90 below the top edge. For a height of 500 that is 250 - 90 =
        // 160, and the 150 high badge covers 85 to 235, leaving 15 above it.
        var badgeY = size.Y / 2 - 90;
        // Radius 75 is half of 150, so a player's badge is a disc, while the team badge at the
        // same spot has only rounded corners.
        place.goUserBadge = UiStyle.Panel("UserFrame", root, new Vector2(0, badgeY), new Vector2(150, 150), UiStyle.Header, 75).gameObject;
        place.goUserBadge.GetComponent<Image>()!.raycastTarget = false;
        place.imgUserAvatar = UiStyle.Picture("UserBadge", place.goUserBadge.transform, LeaderboardPictures.Player, Vector2.Zero, new Vector2(110, 110));
        place.goTeamBadge = UiStyle.Panel("TeamFrame", root, new Vector2(0, badgeY), new Vector2(150, 150), UiStyle.Paper, UiStyle.RadiusSmall).gameObject;
        place.goTeamBadge.GetComponent<Image>()!.raycastTarget = false;
        place.imgTeamAvatar = UiStyle.Picture("TeamBadge", place.goTeamBadge.transform, LeaderboardPictures.TeamBadge(1), Vector2.Zero, new Vector2(120, 120));
        // Name and team line hang from badgeY, at 115 and 170 below it: 45 and -10 for a height of
        // 500.
        place.txtName = UiStyle.Label("Name", root, "", UiStyle.FontSmall + 4, Color.white, new Vector2(0, badgeY - 115), new Vector2(size.X - 20, 60), bold: true);
        place.txtName.wrap = false;
        place.txtName.outlineColor = UiStyle.HeaderDark;
        place.txtName.outlineWidth = 3f;
        // A separate object for the team line, so that it can be hidden for teams and for players
        // without one.
        place.goUserTeam = UiStyle.Element("UserTeam", root, new Vector2(0, badgeY - 170), new Vector2(size.X - 20, 50)).gameObject;
        place.txtUserTeamName = UiStyle.Label("TeamName", place.goUserTeam.transform, "", UiStyle.MinReadableFont + 4, Color.white, Vector2.Zero, new Vector2(size.X - 20, 50));
        place.txtUserTeamName.wrap = false;
        var scoreBox = UiStyle.Panel("ScoreBox", root, new Vector2(0, -size.Y / 2 + 50), new Vector2(size.X - 30, 76), UiStyle.Paper, UiStyle.RadiusSmall);
        scoreBox.raycastTarget = false;
        // Placed 40 in from the box's left edge: for a width of 300 the box is 270 wide, so x is
        // -135 + 40 = -95.
        UiStyle.Picture("Trophy", scoreBox.rectTransform, LeaderboardPictures.Trophy, new Vector2(-(size.X - 30) / 2 + 40, 0), new Vector2(52, 52));
        place.txtScore = UiStyle.Label("Score", scoreBox.rectTransform, "", UiStyle.FontSmall + 2, UiStyle.Ink, new Vector2(22, 0), new Vector2(size.X - 110, 64), bold: true);
        place.txtScore.wrap = false;
        return place;
    }

    /// <summary>Fills the place with a player (team none) or a team (player none); an empty place shows nothing.</summary>
    public void FillContent(LeaderboardUser? user, LeaderboardTeam? team)
    {
        // With neither a player nor a team the whole place is hidden, and its old texts stay
        // unseen.
        gameObject.SetActive(user != null || team != null);
        goUserBadge.SetActive(user != null);
        goTeamBadge.SetActive(team != null);
        // Cleared first, so that a place refilled with a player doesn't keep the menu of the team
        // shown before.
        onClick = null;
        // The player comes first: if both were given, the texts would be the player's and no menu
        // would be set.
        if (user != null)
        {
            txtName.AsPlayerText().text = user.username ?? "";
            txtScore.text = user.score.ToString(CultureInfo.InvariantCulture);
            // The team line depends on the team id, not on the name, which is written in either
            // case.
            goUserTeam.SetActive(!string.IsNullOrEmpty(user.teamId));
            txtUserTeamName.AsPlayerText().text = user.teamName ?? "";
            var teamless = string.IsNullOrEmpty(user.teamId);
            imgUserAvatar.sprite = teamless ? LeaderboardPictures.Player : LeaderboardPictures.TeamBadge(user.teamAvatar);
            // Set in both cases, because a reused badge may still carry the ground colour of
            // another player's team.
            goUserBadge.GetComponent<Image>()!.color = teamless ? UiStyle.Header : LeaderboardPictures.TeamGround(user.teamAvatar);
        }
        else if (team != null)
        {
            txtName.AsPlayerText().text = team.name ?? "";
            txtScore.text = team.score.ToString(CultureInfo.InvariantCulture);
            // A team has no team line of its own, and the line may still be on from a player shown
            // earlier.
            goUserTeam.SetActive(false);
            imgTeamAvatar.sprite = LeaderboardPictures.TeamBadge(team.avatar);
            goTeamBadge.GetComponent<Image>()!.color = LeaderboardPictures.TeamGround(team.avatar);
            // Made once per fill and captured by the menu, so the tap opens the team this place
            // was filled with.
            var row = new LeaderboardItem(team);
            // A tap first disables the panel's jump button, then opens a menu at this place. The
            // panel is looked up again when the menu entry is chosen, so if it has gone by then
            // nothing happens.
            onClick = () =>
            {
                LeaderboardPanel.instance?.DisableJumpDataButton();
                Foundation.Ui.Overlays.PopupMenuView.Show((RectTransform)transform, new List<Foundation.Ui.Overlays.PopupMenuItem>
                {
                    new(Foundation.Localization.ScriptLocalization.LEADERBOARD_V_EW_TEAM, () => LeaderboardPanel.instance?.ViewTeam(row), ColorType.Green),
                });
            };
        }
    }
}
