/*
 * Builds and refills one board row for a player. Create assembles the widgets once, and
 * FillContent writes a player into them, choosing colours, pictures and tap by whether the row is
 * the player's own and whether that player has a team. Rows can be refilled, since every changing
 * part is set again and the old tap listener is dropped first. The row size and RankOutline are
 * also used by LeaderboardTeamItemLayout, so a change to them alters team rows as well.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Engine.Rendering;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>One player on a board: rank badge, the team's badge, name, team name and score; the player's own row is yellow.</summary>
public sealed class LeaderboardUserItemLayout : Behaviour
{
    /// <summary>
    /// Changing either size means checking the fixed offsets in both Create methods, which are
    /// written for a row of 1000 by 160.
    /// </summary>
    public const float Width = 1000f;
    public const float Height = 160f;

    /// <summary>
    /// Set by Create, not by the engine; FillContent uses them without null checks.
    /// </summary>
    public Button thisButton = null!;
    public Image imageAvatar = null!;
    public Image imgAvatarGround = null!;
    public Image imgFlag = null!;
    public Image imgOrderBg = null!;
    public Image background = null!;
    public Text textUserName = null!;
    public Text textLevel = null!;
    public Text textOrder = null!;
    public Text textTeam = null!;
    public GameObject goTeamText = null!;
    /// <summary>
    /// The user of the latest FillContent call, null when that call had none.
    /// </summary>
    public LeaderboardUser? mUser;

    /// <summary>
    /// Texts start blank and the pictures start as rank 0, the plain player and no flag;
    /// FillContent must run before the row means anything.
    /// </summary>
    public static LeaderboardUserItemLayout Create(Transform parent, string name = "LeaderboardUserItem")
    {
        var root = UiStyle.Element(name, parent, Vector2.Zero, new Vector2(Width, Height));
        var cell = root.gameObject.AddComponent<LeaderboardUserItemLayout>();
        cell.background = root.gameObject.AddComponent<Image>();
        cell.background.color = UiStyle.Paper;
        cell.background.cornerRadius = UiStyle.RadiusSmall + 8;
        cell.thisButton = root.gameObject.AddComponent<Button>();
        cell.thisButton.targetGraphic = cell.background;
        cell.imgOrderBg = UiStyle.Picture("OrderBadge", root, LeaderboardPictures.RankBadge(0, false), new Vector2(-410, 0), new Vector2(120, 120));
        cell.textOrder = UiStyle.OutlinedLabel("Order", cell.imgOrderBg.rectTransform, "", UiStyle.FontBody, UiStyle.HeaderDark, Vector2.Zero, new Vector2(116, 90));
        cell.textOrder.wrap = false;
        // The white disc is 124 wide and the ground inside it 112, so a rim 6 wide shows around
        // the ground.
        var rim = UiStyle.Panel("AvatarBack", root, new Vector2(-270, 0), new Vector2(124, 124), Color.white, 62);
        // Rim, ground and score box take no raycasts, leaving taps on them to the row's button.
        rim.raycastTarget = false;
        cell.imgAvatarGround = UiStyle.Panel("Ground", rim.rectTransform, Vector2.Zero, new Vector2(112, 112), LeaderboardPictures.NoTeamGround, 56);
        cell.imgAvatarGround.raycastTarget = false;
        cell.imageAvatar = UiStyle.Picture("TeamBadge", root, LeaderboardPictures.Player, new Vector2(-270, 0), new Vector2(80, 80));
        // The player's country, a small flag on the badge's lower right.
        cell.imgFlag = UiStyle.Picture("Flag", root, LeaderboardPictures.Flag(null), new Vector2(-236, -46), new Vector2(52, 52));
        cell.textUserName = UiStyle.Label("UserName", root, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(20, 26), new Vector2(440, 70), bold: true, TextAnchor.MiddleLeft);
        cell.textUserName.wrap = false;
        // The team line sits in an object of its own so that FillContent can hide it as a whole.
        cell.goTeamText = UiStyle.Element("Team", root, new Vector2(20, -34), new Vector2(440, 56)).gameObject;
        cell.textTeam = UiStyle.Label("TeamName", cell.goTeamText.transform, "", UiStyle.FontSmall, UiStyle.InkSoft, Vector2.Zero, new Vector2(440, 56), false, TextAnchor.MiddleLeft);
        cell.textTeam.wrap = false;
        var scoreBox = UiStyle.Panel("ScoreBox", root, new Vector2(370, 0), new Vector2(220, 96), UiStyle.PaperShade, UiStyle.RadiusSmall);
        scoreBox.raycastTarget = false;
        UiStyle.Picture("Trophy", scoreBox.rectTransform, LeaderboardPictures.Trophy, new Vector2(-70, 0), new Vector2(64, 64));
        cell.textLevel = UiStyle.Label("Score", scoreBox.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(30, 0), new Vector2(140, 80), bold: true);
        cell.textLevel.wrap = false;
        return cell;
    }

    /// <summary>Fills the row; the tap runs <paramref name="action"/> only on another player's row with a team, or any friend's.</summary>
    public void FillContent(LeaderboardUser? user, int order, bool isFriendsItem, Action? action, string? myId)
    {
        // Stored before the null check, so a null user clears mUser while the widgets keep their
        // last content.
        mUser = user;
        if (user is null) return;
        var mine = user.id == myId;
        // The podium ranks win over the own-row colour: rank 2 stays silver even when it is the
        // player's own, while an own rank 7 turns yellow. RankOutline follows the same order.
        imgOrderBg.sprite = LeaderboardPictures.RankBadge(order, mine);
        textOrder.text = LeaderboardBoards.RankText(order);
        textOrder.outlineColor = RankOutline(order, mine);
        // The row's ground turns yellow for the own row at any rank, so the player still stands
        // out on the podium.
        background.color = mine ? Color.FromBytes(255, 236, 160) : UiStyle.Paper;
        // The team id decides, not the team name or avatar number: with no id, the plain player
        // picture and the lilac ground are used and teamAvatar is not read.
        var teamless = string.IsNullOrEmpty(user.teamId);
        imageAvatar.sprite = teamless ? LeaderboardPictures.Player : LeaderboardPictures.TeamBadge(user.teamAvatar);
        imgAvatarGround.color = teamless ? LeaderboardPictures.NoTeamGround : LeaderboardPictures.TeamGround(user.teamAvatar);
        // A missing country, or one that isn't two letters long, ends up as the plain flag, so
        // null needs no check here.
        imgFlag.sprite = LeaderboardPictures.Flag(user.country);
        textUserName.AsPlayerText().text = user.username ?? "";
        textTeam.AsPlayerText().text = user.teamName ?? "";
        // The invariant culture keeps the score's format independent of the device language.
        textLevel.text = user.score.ToString(CultureInfo.InvariantCulture);
        var hasTeam = !string.IsNullOrEmpty(user.teamId);
        // Set on each fill in both directions, since a reused row may have had its team line
        // hidden by the previous player.
        goTeamText.SetActive(hasTeam);
        // Without a team line the name sits on the row's middle.
        textUserName.rectTransform.anchoredPosition = new Vector2(20, hasTeam ? 26 : 0);
        // Drops the previous player's listener, so a refilled row runs one action at most.
        thisButton.onClick.RemoveAllListeners();
        // The own row never reacts, even among friends. A friend without a team does, but the same
        // player on another board does not.
        if (action != null && !mine && (isFriendsItem || !string.IsNullOrEmpty(user.teamId)))
            thisButton.onClick.AddListener(() => OnClick(action));
    }

    /// <summary>Runs the tap only while the Leaderboard tab is the one shown.</summary>
    public void OnClick(Action action)
    {
        // Tested at the moment of the tap, because the selected tab can change after the row was
        // filled.
        if (LeaderboardPanel.IsLeaderboardTabSelected) action();
    }

    /// <summary>The rank text's outline: gold, grey and bronze for the podium, yellow for the own row, purple otherwise.</summary>
    public static Color RankOutline(int rank, bool mine) => rank switch
    {
        1 => Color.FromBytes(176, 120, 10),
        2 => Color.FromBytes(110, 118, 130),
        3 => Color.FromBytes(150, 84, 30),
        _ when mine => Color.FromBytes(200, 150, 0),
        _ => UiStyle.HeaderDark,
    };
}
