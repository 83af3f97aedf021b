/*
 * Shows one team as a card and runs the player's actions on it. BuildLayout creates the widgets
 * empty, then Init fills them from a Team, chooses which buttons show and has FillMembers rebuild
 * the rows. Kick and Edit come back through Init to redraw the card, while a successful Join
 * closes it. The layout must exist before Init, whose null checks silently skip missing widgets,
 * and the team's teamUsers must be loaded, since the rows, count and score come from that list.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Social;

/// <summary>
/// A team's card: badge, name, description, members out of 50, the members' score, weekly helps and the level it
/// asks; its members by level; Join for a player without a team, and for the leader a Remove on each member row.
/// </summary>
public sealed class TeamInfoPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(940, 1500);
    public const float MemberRowHeight = 150f;

    /// <summary>
    /// Set by Init; while it is null, FillMembers, Kick and Join return without doing anything.
    /// </summary>
    public Team? team { get; private set; }
    public TeamBadge? badge { get; private set; }
    public Text? txtName { get; private set; }
    public Text? txtDesc { get; private set; }
    public Text? txtStats { get; private set; }
    public Button? joinButton { get; private set; }
    public Button? editButton { get; private set; }
    public TeamList? members { get; private set; }

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.TEAMS_INFO_TITLE, PanelSize, out _);
        UiStyle.CloseButton(panel, PanelSize, () => HideSelf());
        // Positions count from the panel's centre, so the top edge is at 750 and the buttons at
        // -top + 110 sit at -640, 110 above the bottom edge.
        var top = PanelSize.Y / 2;
        badge = TeamBadge.Create(panel, 1, new Vector2(-300, top - 250), 180);
        txtName = UiStyle.Label("Name", panel, "", UiStyle.FontTitle - 6, UiStyle.Ink, new Vector2(100, top - 200), new Vector2(560, 80), bold: true, alignment: TextAnchor.MiddleLeft);
        txtDesc = UiStyle.Label("Desc", panel, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(100, top - 290), new Vector2(560, 100), alignment: TextAnchor.MiddleLeft);
        txtStats = UiStyle.Label("Stats", panel, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(0, top - 430), new Vector2(820, 140));
        var area = UiStyle.Element("Members", panel, new Vector2(0, -160), new Vector2(820, 820));
        members = TeamList.Create(area);
        // Join and Edit share one spot; Init switches each on by its own condition, Join for a
        // player without a team and Edit for this team's leader.
        joinButton = UiStyle.Button("JoinButton", panel, ScriptLocalization.GENERAL_JOIN, ColorType.Green, new Vector2(0, -top + 110), new Vector2(420, 130), Join);
        editButton = UiStyle.Button("EditButton", panel, ScriptLocalization.GENERAL_EDIT, ColorType.Blue, new Vector2(0, -top + 110), new Vector2(420, 130), Edit);
    }

    // The opener's hide action runs after the card closes (the leaderboard goes back to its tab).
    public override void PlayHideAnimation(Action? callback) => HideThen(callback, onHide);

    /// <summary>
    /// Can run again on an open card: texts are overwritten and rows rebuilt, so nothing is left
    /// from the previous team.
    /// </summary>
    public void Init(Team shown)
    {
        team = shown;
        badge?.Set(shown.avatar);
        if (txtName is not null) txtName.AsPlayerText().text = shown.name ?? "";
        if (txtDesc is not null) txtDesc.AsPlayerText().text = shown.desc ?? "";
        // The count is that of the loaded members, not the stored memberCount, so it agrees with
        // the rows below and with the summed score.
        if (txtStats is not null)
            txtStats.text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}/{2}\n{3}   {4}\n{5}", ScriptLocalization.TEAM_MEMBER_TEXT, shown.teamUsers.Count, Team.MaxMembers,
                ScriptLocalization.TEAMS_INFO_TEAM_SCORE.Replace(LocalParam.PARAM, shown.MembersScore.ToString(CultureInfo.InvariantCulture)),
                ScriptLocalization.TEAMS_INFO_WEEKLY_HELPS.Replace(LocalParam.PARAM, shown.weeklyHelps.ToString(CultureInfo.InvariantCulture)),
                ScriptLocalization.TEAMS_INFO_REQ_LEVEL.Replace(LocalParam.PARAM, shown.requiredLevel.ToString(CultureInfo.InvariantCulture)));
        // Null without a cloud manager or a signed-in player; both buttons are then hidden.
        var me = FirestoreManager.GetInstance()?.host.CurrentUser;
        joinButton?.gameObject.SetActive(me is not null && !me.IsTeamMember());
        // The editor is the leader's, and only for the team the leader has loaded.
        editButton?.gameObject.SetActive(me is not null && me.teamId == shown.id && shown.adminUserId == me.id && me.myTeam is not null);
        FillMembers(me);
    }

    private void FillMembers(User? me)
    {
        if (members is null || team is null) return;
        members.Clear();
        var leader = team.adminUserId == me?.id;
        // Rank is the place by level within this team. The sort is stable, so equal levels keep
        // their order in teamUsers but still get different ranks: levels 30, 24, 24 show as 1, 2,
        // 3.
        var rank = 0;
        foreach (var user in team.teamUsers.OrderByDescending(u => u.level))
        {
            rank++;
            var row = members.Add("Member", MemberRowHeight);
            var isMe = user.id == me?.id;
            // The face is 8 lower than its row, which leaves a gap between neighbours; the
            // player's own row is tinted.
            var face = UiStyle.Panel("Face", row, Vector2.Zero, new Vector2(800, MemberRowHeight - 8), isMe ? Color.FromBytes(222, 212, 255) : Color.white, UiStyle.RadiusSmall);
            face.raycastTarget = false;
            UiStyle.Label("Rank", face.rectTransform, rank.ToString(CultureInfo.InvariantCulture), UiStyle.FontBody, UiStyle.Header, new Vector2(-340, 0), new Vector2(90, 80), bold: true);
            UiStyle.Label("Name", face.rectTransform, isMe ? ScriptLocalization.GENERAL_YOU : user.username ?? "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(-90, 20), new Vector2(380, 56), bold: true, alignment: TextAnchor.MiddleLeft).AsPlayerText();
            UiStyle.Label("Level", face.rectTransform, ScriptLocalization.GENERAL_LEVEL + " " + user.level.ToString(CultureInfo.InvariantCulture),
                UiStyle.FontSmall - 4, UiStyle.InkSoft, new Vector2(-90, -30), new Vector2(380, 50), alignment: TextAnchor.MiddleLeft);
            if (user.id == team.adminUserId)
                UiStyle.Picture("Leader", face.rectTransform, Foundation.Assets.GamePictures.PictureOr("crown", "gen:star?s=96&c=#F2B233"), new Vector2(160, 0), new Vector2(70, 70));
            // Leaders get no Remove on their own row; a leader gives up the team through
            // Team.ExitTeam, which also hands over the leadership.
            if (leader && !isMe)
            {
                var target = user;
                UiStyle.Button("KickButton", face.rectTransform, ScriptLocalization.TEAMS_KICK, ColorType.Red, new Vector2(300, 0), new Vector2(180, 90), () => Kick(target));
            }
        }
    }

    private void Kick(User member)
    {
        if (team is null) return;
        // The pattern fails for a missing manager as well as for an offline one, so both end in
        // the same toast.
        if (FirestoreManager.GetInstance() is not { host.IsOnline: true })
        {
            Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, 1f);
            return;
        }
        team.EjectTeam(member, kicked =>
        {
            // EjectTeam has already taken the member out of teamUsers when it reports success, so
            // redrawing the same team drops the row and lowers the count, from 12/50 to 11/50 for
            // example. After a failed kick the card stays as it was.
            if (kicked) Init(team);
        });
    }

    private void Edit() => UIController.ShowPage<EditTeamPopup>(p => p.onSaved = edited =>
    {
        // The card may be gone by the time the editor saves, so it is redrawn only if it still
        // exists; the teams panel is refreshed either way. Init also makes the edited object the
        // card's team.
        if (this) Init(edited);
        TeamsPanel.instance?.Init();
    });

    private void Join()
    {
        if (team is null || FirestoreManager.GetInstance()?.host.CurrentUser is not { } me) return;
        // Checked here first so that a player below the level gets the toast without a cloud
        // request; the exact level is enough, so for level 20 a player at 19 is refused and one at
        // 20 goes on. The join itself can still come back as LevelTooLow.
        if (me.level < team.requiredLevel)
        {
            Snackbar.Show(ScriptLocalization.TEAMS_JOIN_TEAM_REQ_LEVEL_SNACKBAR, 2f);
            return;
        }
        // Locked while the request runs, so a second tap cannot start another join; the callback
        // unlocks it on success and on refusal.
        joinButton!.interactable = false;
        team.JoinTeam(joined =>
        {
            if (joinButton is not null) joinButton.interactable = true;
            // A refused join leaves the card open for another try, but the teams panel is
            // refreshed in both cases.
            if (joined) HideSelf();
            TeamsPanel.instance?.Init();
        });
    }
}
