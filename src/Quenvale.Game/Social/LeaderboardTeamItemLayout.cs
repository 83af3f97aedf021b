using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Engine.Rendering;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>One team on a board: rank badge, team badge, name, members out of 50 and score; the player's team is yellow.</summary>
public sealed class LeaderboardTeamItemLayout : Behaviour
{
    /// <summary>
    /// Only shown after the slash in the member count; nothing here limits the count to it.
    /// </summary>
    public const int MaxMembers = 50;

    /// <summary>
    /// These references start as null and are set by Create, so FillContent needs a row that was
    /// made there.
    /// </summary>
    public Button thisButton = null!;
    public Text textOrder = null!;
    public Image imgBadge = null!;
    public Image imgAvatar = null!;
    public Image imgAvatarGround = null!;
    public Image background = null!;
    public Text textTeamName = null!;
    public Text txtScore = null!;
    public Text txtMembers = null!;

    /// <summary>
    /// The offsets fit a row 1000 wide measured from its middle: the score box at 370 with width
    /// 220 covers 260 to 480, inside the right edge at 500, and the name at 20 with width 440
    /// covers -200 to 240, clear of that box.
    /// </summary>
    public static LeaderboardTeamItemLayout Create(Transform parent, string name = "LeaderboardTeamItem")
    {
        var root = UiStyle.Element(name, parent, Vector2.Zero, new Vector2(LeaderboardUserItemLayout.Width, LeaderboardUserItemLayout.Height));
        var cell = root.gameObject.AddComponent<LeaderboardTeamItemLayout>();
        cell.background = root.gameObject.AddComponent<Image>();
        cell.background.color = UiStyle.Paper;
        cell.background.cornerRadius = UiStyle.RadiusSmall + 8;
        cell.thisButton = root.gameObject.AddComponent<Button>();
        cell.thisButton.targetGraphic = cell.background;
        cell.imgBadge = UiStyle.Picture("OrderBadge", root, LeaderboardPictures.RankBadge(0, false), new Vector2(-410, 0), new Vector2(120, 120));
        cell.textOrder = UiStyle.OutlinedLabel("Order", cell.imgBadge.rectTransform, "", UiStyle.FontBody, UiStyle.HeaderDark, Vector2.Zero, new Vector2(116, 90));
        cell.textOrder.wrap = false;
        // A corner radius of half the side makes a disc: 62 for 124 here and 56 for the 112
        // ground, which leaves a white ring 6 wide.
        var rim = UiStyle.Panel("AvatarBack", root, new Vector2(-270, 0), new Vector2(124, 124), Color.white, 62);
        // The decoration takes no raycasts, so a tap on it is left to the row's button.
        rim.raycastTarget = false;
        cell.imgAvatarGround = UiStyle.Panel("Ground", rim.rectTransform, Vector2.Zero, new Vector2(112, 112), LeaderboardPictures.TeamGround(1), 56);
        cell.imgAvatarGround.raycastTarget = false;
        cell.imgAvatar = UiStyle.Picture("TeamBadge", root, LeaderboardPictures.TeamBadge(1), new Vector2(-270, 0), new Vector2(80, 80));
        cell.textTeamName = UiStyle.Label("TeamName", root, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(20, 26), new Vector2(440, 70), bold: true, TextAnchor.MiddleLeft);
        cell.textTeamName.wrap = false;
        // The icon stays the same for every team, so no reference to it is kept.
        UiStyle.Picture("Members", root, LeaderboardPictures.Player, new Vector2(-175, -34), new Vector2(44, 44)).color = UiStyle.InkSoft;
        cell.txtMembers = UiStyle.Label("MemberCount", root, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(45, -34), new Vector2(400, 56), false, TextAnchor.MiddleLeft);
        var scoreBox = UiStyle.Panel("ScoreBox", root, new Vector2(370, 0), new Vector2(220, 96), UiStyle.PaperShade, UiStyle.RadiusSmall);
        scoreBox.raycastTarget = false;
        UiStyle.Picture("Trophy", scoreBox.rectTransform, LeaderboardPictures.Trophy, new Vector2(-70, 0), new Vector2(64, 64));
        cell.txtScore = UiStyle.Label("Score", scoreBox.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(30, 0), new Vector2(140, 80), bold: true);
        cell.txtScore.wrap = false;
        return cell;
    }

    /// <summary>
    /// A null team returns at once and leaves the row as last filled, tap included.
    /// </summary>
    public void FillContent(LeaderboardTeam? team, int order, Action? action, string? myTeamId)
    {
        if (team is null) return;
        // The empty check comes first so that a player without a team never matches a row, even
        // one whose id is empty too.
        var mine = !string.IsNullOrEmpty(myTeamId) && team.id == myTeamId;
        imgBadge.sprite = LeaderboardPictures.RankBadge(order, mine);
        textOrder.text = LeaderboardBoards.RankText(order);
        textOrder.outlineColor = LeaderboardUserItemLayout.RankOutline(order, mine);
        background.color = mine ? Color.FromBytes(255, 236, 160) : UiStyle.Paper;
        imgAvatar.sprite = LeaderboardPictures.TeamBadge(team.avatar);
        imgAvatarGround.color = LeaderboardPictures.TeamGround(team.avatar);
        txtMembers.text = MemberText(team.memberCount);
        textTeamName.AsPlayerText().text = team.name ?? "";
        txtScore.text = team.score.ToString(CultureInfo.InvariantCulture);
        // A reused row still has the listener of its previous team; without this, one tap would
        // run both actions.
        thisButton.onClick.RemoveAllListeners();
        // A row filled while another tab is selected gets no listener and ignores taps until it is
        // filled again.
        if (action != null && LeaderboardPanel.IsLeaderboardTabSelected) thisButton.onClick.AddListener(() => OnClick(action));
    }

    /// <summary>
    /// MemberText(12) gives "12/50". The invariant culture keeps the digits the same on any device
    /// language.
    /// </summary>
    public static string MemberText(int memberCount) => memberCount.ToString(CultureInfo.InvariantCulture) + "/" + MaxMembers.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The tab is tested again here because it may have changed since the row was filled.
    /// </summary>
    public void OnClick(Action action)
    {
        if (LeaderboardPanel.IsLeaderboardTabSelected) action();
    }
}
