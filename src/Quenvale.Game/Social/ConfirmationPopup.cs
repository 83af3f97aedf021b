using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>
/// A small question of the team feature: leaving the team (No and Yes), or, from the more-lives popup with an empty
/// bank, asking the team for lives (Ask Lives only; closing it goes back to the more-lives popup).
/// </summary>
public sealed class ConfirmationPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(900, 760);

    public Text? txtHeader { get; private set; }
    public Text? txtDesc { get; private set; }
    public Button? btnNo { get; private set; }
    public Button? btnYes { get; private set; }
    public Button? btnAskLives { get; private set; }
    public GameObject? goBtnNo { get; private set; }
    public GameObject? goBtnYes { get; private set; }
    public GameObject? goBtnAskLives { get; private set; }
    public Button? btnClose { get; private set; }
    public ConfirmationType type { get; private set; }
    public Action? onConfirm { get; private set; }

    /// <summary>Opens the question through the UI controller.</summary>
    public static void Open(ConfirmationType cType, Action? oConfirm, Action? onShown = null) =>
        UIController.ShowPage<ConfirmationPopup>(p => p.Init(cType, oConfirm), onShown);

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, "", PanelSize, out var header);
        txtHeader = header;
        // A question as the header: on two lines rather than under the close button.
        ((RectTransform)header.transform).sizeDelta = new Vector2(PanelSize.X - 280, header.rectTransform.sizeDelta.Y);
        btnClose = UiStyle.CloseButton(panel, PanelSize, ClosePopup);
        txtDesc = UiStyle.Label("Desc", panel, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 70), new Vector2(780, 260));
        var buttonsY = -PanelSize.Y / 2 + 130;
        btnNo = UiStyle.Button("NoButton", panel, ScriptLocalization.GENERAL_NO, ColorType.Red, new Vector2(-200, buttonsY), new Vector2(360, 130), ClosePopup);
        goBtnNo = btnNo.gameObject;
        btnYes = UiStyle.Button("YesButton", panel, ScriptLocalization.GENERAL_YES, ColorType.Green, new Vector2(200, buttonsY), new Vector2(360, 130), YesButton);
        goBtnYes = btnYes.gameObject;
        btnAskLives = UiStyle.Button("AskLivesButton", panel, ScriptLocalization.TEAMS_ASK_LIVES, ColorType.Green, new Vector2(0, buttonsY),
            new Vector2(560, 140), AskLives);
        goBtnAskLives = btnAskLives.gameObject;
        goBtnAskLives.SetActive(false);
    }

    /// <summary>Fills the question of its type; any other value gives empty texts and the two-button form.</summary>
    public void Init(ConfirmationType cType, Action? oConfirm)
    {
        type = cType;
        onConfirm = oConfirm;
        var (header, desc) = cType switch
        {
            ConfirmationType.ASK_LIVES => (ScriptLocalization.CONFIRMATION_POPUP_FREE_LIVES, ScriptLocalization.CONFIRMATION_POPUP_ASK_LIVES),
            ConfirmationType.CREATE_TEAM => (ScriptLocalization.GENERAL_ARE_YOU_SURE, ScriptLocalization.TEAMS_LEAVE_TEAM_DES),
            _ => ("", ""),
        };
        if (txtHeader is not null) txtHeader.text = header;
        if (txtDesc is not null) txtDesc.text = desc;
        var askLives = cType == ConfirmationType.ASK_LIVES;
        goBtnAskLives?.SetActive(askLives);
        goBtnNo?.SetActive(!askLives);
        goBtnYes?.SetActive(!askLives);
    }

    /// <summary>Ask Lives: the confirm action only; it closes the question itself.</summary>
    public void AskLives() => onConfirm?.Invoke();

    public void YesButton()
    {
        onConfirm?.Invoke();
        Hide();
    }

    /// <summary>Close or No: the question goes; the ask-lives one hands back to the more-lives popup.</summary>
    public void ClosePopup()
    {
        var back = type == ConfirmationType.ASK_LIVES;
        Hide();
        if (back) Economy.MoreLivesPopup.Open(null, null);
    }

    /// <summary>Hides the question and nothing more (the ask-lives confirm action uses it before leaving for the Teams tab).</summary>
    public void Hide() => HideSelf();

    /// <summary>The ask-lives question (the host's --show ConfirmationPopup).</summary>
    public static void ShowGalleryDemo() => Open(ConfirmationType.ASK_LIVES, null);

    /// <summary>The Teams tab's Leave: yes leaves the loaded team and redraws the tab (again when the cloud has answered).</summary>
    public static void OpenLeaveTeam() => Open(ConfirmationType.CREATE_TEAM, () =>
    {
        var me = Cloud.FirestoreManager.GetInstance()?.host.CurrentUser;
        if (me?.myTeam is Team team) team.ExitTeam(_ => TeamsPanel.instance?.Init());
        TeamsPanel.instance?.Init();
    });
}
