using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.EventsUi;

/// <summary>The two invitations that lead to the team screens: the team event's, and the once-only "join a team".</summary>
public sealed partial class InformationPopup
{
    public GameObject? goTeamEventLayout { get; private set; }
    public GameObject? goJoinTeamLayout { get; private set; }

    /// <summary>
    /// Joining a team may be proposed: online, at the Teams tab's level, in no team, and never proposed on this device before.
    /// </summary>
    public static bool IsJoinTeamAvailable()
    {
        var user = App.user;
        return isOnline() && user is not null && user.level >= Social.TeamsPanel.OpeningLevel && !user.IsTeamMember()
            && !PreferenceHelper.IsJoinTeamPopupShowed();
    }

    /// <summary>The popup queue's opener of the join-team invitation.</summary>
    public static void OpenJoinTeamInfo() => OpenForQueue(InformationPopupType.JoinTeam);

    /// <summary>
    /// The home panel's check: registers the opener and queues the invitation (priority 0) when joining may be proposed
    /// and it is not already showing. Says whether it was queued (the rating prompt waits for a later pass then).
    /// </summary>
    public static bool QueueJoinTeamIfAvailable(PopupQueueManager? queue)
    {
        PopupQueueOpeners.Register(PopupQueueType.JoinTeam, _ => OpenJoinTeamInfo());
        if (queue is null || !queue || !IsJoinTeamAvailable()) return false;
        if (UIController.GetPage<InformationPopup>() is { IsPageDisplayed: true, mType: InformationPopupType.JoinTeam }) return false;
        queue.AddItem(new PopupQueueItem(PopupQueueType.JoinTeam, 0));
        return true;
    }

    private void BuildTeamBlocks(RectTransform p)
    {
        // The team event: its blue ball with the star, among three team badges.
        var teamEvent = UiStyle.Element("TeamEventBlock", p, new Vector2(0, 150), new Vector2(760, 400));
        TeamBadges(teamEvent, (1, new Vector2(-250, -10)), (6, new Vector2(250, -10)));
        var ball = UiStyle.Picture("Ball", teamEvent, EventButton.Sprite(TeamEventButton.BallKey), new Vector2(0, 40), new Vector2(270, 270));
        ball.raycastTarget = false;
        UiStyle.Picture("Star", ball.rectTransform, EventButton.Sprite("gen:star?s=160&c=#FFFFFF"), Vector2.Zero, new Vector2(130, 130)).raycastTarget = false;
        goTeamEventLayout = teamEvent.gameObject;
        teamEvent.gameObject.SetActive(false);

        // Joining a team: the badges of teams, and the heart teammates send.
        var join = UiStyle.Element("JoinTeamBlock", p, new Vector2(0, 40), new Vector2(760, 560));
        TeamBadges(join, (1, new Vector2(-250, 130)), (6, new Vector2(250, 130)), (2, new Vector2(0, 210)));
        var heart = UiStyle.Picture("Heart", join, GamePictures.PictureOr("heart", "gen:heart?s=160&c=#E8564A"), new Vector2(0, -60), new Vector2(220, 220));
        heart.raycastTarget = false;
        goJoinTeamLayout = join.gameObject;
        join.gameObject.SetActive(false);
    }

    private static void TeamBadges(RectTransform block, params (int badge, Vector2 at)[] badges)
    {
        foreach (var (badge, at) in badges)
        {
            var (picture, ground) = GamePictures.ForTeamAvatar(badge);
            var medal = UiStyle.Panel("Badge" + badge, block, at, new Vector2(170, 170), ground, 85);
            medal.raycastTarget = false;
            UiStyle.Picture("Picture", medal.rectTransform, picture, Vector2.Zero, new Vector2(120, 120)).raycastTarget = false;
        }
    }

    private void InitTeam(InformationPopupType type)
    {
        // The join-team header is a whole sentence: on two lines it keeps clear of the close button.
        if (txtPopupHeader?.transform is RectTransform header)
            header.sizeDelta = new Vector2(PanelSize.X - (type == InformationPopupType.JoinTeam ? 280 : 140), header.sizeDelta.Y);
        goTeamEventLayout?.SetActive(type == InformationPopupType.TeamEvent);
        goJoinTeamLayout?.SetActive(type == InformationPopupType.JoinTeam);
        switch (type)
        {
            case InformationPopupType.TeamEvent:
                SetTexts(ScriptLocalization.TEAM_EVENT_TITLE, ScriptLocalization.TEAM_EVENT_DESC);
                SetContinueText(ScriptLocalization.GENERAL_JOIN);
                EventManager.instance?.SetInfoShowTime(EventType.Team);
                break;
            case InformationPopupType.JoinTeam:
                SetTexts(ScriptLocalization.LIVES_BANK_JOIN_TEAM_DESC, "");
                SetContinueText(ScriptLocalization.GENERAL_JOIN);
                PreferenceHelper.SetJoinTeamPopupShowed(true);
                break;
        }
    }

    /// <summary>
    /// To the Teams tab. The queue is paused first: while it runs the tab bar ignores taps, and it resumes when the home
    /// tab is selected again.
    /// </summary>
    private void JoinTeamContinue(Action? then)
    {
        PopupQueueManager.sInstance?.PauseQueue();
        TabBar.sInstance?.Switch((int)TabBarButtonType.Teams, null, null);
        HideSelf(then);
    }

    /// <summary>
    /// Takes what follows this popup for the continue to pass on; offline the player is told, what follows runs, and
    /// false is answered.
    /// </summary>
    private bool TakeOnHideOnline(out Action? then)
    {
        then = onHide;
        onHide = null;
        if (isOnline()) return true;
        Snackbar.Show(ScriptLocalization.NEED_CONNECTION, 1f);
        then?.Invoke();
        return false;
    }

    /// <summary>A player whose team is loaded goes to the team event popup; any other player (even one whose team is still loading) to the Teams tab.</summary>
    private void TeamEventContinue()
    {
        if (!TakeOnHideOnline(out var then)) return;
        if (App.user is { } user && user.IsTeamMember() && !user.IsEmptyTeam())
        {
            UIController.ShowPage<TeamEventPopup>(p => p.onHide = then, () => { if (this) HideSelf(null); });
            return;
        }
        JoinTeamContinue(null);
    }

    /// <summary>The join-team invitation (the host's --show InformationPopupJoinTeam).</summary>
    public static void ShowJoinTeamGalleryDemo() =>
        UIController.ShowPage<InformationPopup>(p => p.Init(InformationPopupType.JoinTeam));

    /// <summary>The team event's invitation (the host's --show InformationPopupTeamEvent).</summary>
    public static void ShowTeamEventGalleryDemo() =>
        UIController.ShowPage<InformationPopup>(p => p.Init(InformationPopupType.TeamEvent));
}
