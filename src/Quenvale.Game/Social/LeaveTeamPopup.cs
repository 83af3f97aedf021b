/*
 * Shows a confirmation popup with two ways out: the close and cancel buttons only hide it, while
 * the leave button runs Leave, which exits the current team and redraws the Teams tab.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>Asks before the player leaves the team; yes leaves it and redraws the Teams tab.</summary>
public sealed class LeaveTeamPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(900, 720);

    /// <summary>
    /// Both buttons are null until BuildLayout has run.
    /// </summary>
    public Button? leaveButton { get; private set; }
    public Button? cancelButton { get; private set; }

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.GENERAL_ARE_YOU_SURE, PanelSize, out _);
        UiStyle.CloseButton(panel, PanelSize, () => HideSelf());
        UiStyle.Label("Text", panel, ScriptLocalization.TEAMS_LEAVE_TEAM_DES, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 60), new Vector2(780, 240));
        cancelButton = UiStyle.Button("CancelButton", panel, ScriptLocalization.GENERAL_CANCEL, ColorType.Green, new Vector2(-200, -220), new Vector2(360, 130), () => HideSelf());
        leaveButton = UiStyle.Button("LeaveButton", panel, ScriptLocalization.TEAMS_LEAVE_CONFIRM, ColorType.Red, new Vector2(200, -220), new Vector2(360, 130), Leave);
    }

    public void Init() { }

    /// <summary>
    /// The Teams tab is redrawn twice: by the exit's callback and by the callback passed to
    /// HideSelf. With no user or no team the exit is skipped, but the popup still hides. A missing
    /// TeamsPanel is simply passed over.
    /// </summary>
    private void Leave()
    {
        var me = FirestoreManager.GetInstance()?.host.CurrentUser;
        // The pattern also covers a missing user: a null me gives no match, so ExitTeam is not
        // called.
        if (me?.myTeam is Team team) team.ExitTeam(_ => TeamsPanel.instance?.Init());
        HideSelf(() => TeamsPanel.instance?.Init());
    }
}
