/*
 * Carries a deletion request through one layout whose groups Init switches on and off by stage
 * number. The red button of stage 1 leads to AreYouSurePopup, the handler installed by
 * RegisterDoor shows stage 2, and OpenIfNeededRunAction shows stage 3 while App.user holds a
 * request time. The button handlers branch on the stage Init stored, so Init has to run on a built
 * layout before a button is used. Leaving the game goes through the replaceable Quit delegate.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>
/// The account deletion request, in three stages: asked from the settings (1), recorded, and the game closes (2),
/// pending at the next start (3: quit again, or cancel the request). The game itself deletes nothing.
/// </summary>
public sealed class AccountDeletionPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(920, 900);

    public Button? continueButton { get; private set; }
    public Button? closeButton { get; private set; }
    public Button? redButton { get; private set; }
    public Button? greenButton { get; private set; }
    public Text? txtRedButton { get; private set; }
    public Text? txtGreenButton { get; private set; }
    public GameObject? goButtons { get; private set; }
    public GameObject? goConfirmButton { get; private set; }
    public GameObject? goFirst { get; private set; }
    public GameObject? goSecond { get; private set; }
    public GameObject? goThird { get; private set; }
    public GameObject? goDescText { get; private set; }
    /// <summary>
    /// The stage last given to Init: 1 asks, 2 confirms the recorded request, 3 offers to cancel
    /// it. It is 0 until Init runs, and the handlers for the red and close buttons treat anything
    /// but 1 as a reason to quit.
    /// </summary>
    public int layoutNumber { get; private set; }

    /// <summary>Quits the game (the host closes its window); tests count the calls.</summary>
    public static Action Quit { get; set; } = SystemUtils.KillApp;

    static AccountDeletionPopup()
    {
        // Quit is static and would outlive a game loop reset, so a replacement set by a test is
        // undone here.
        GameLoop.Resetting += () => Quit = SystemUtils.KillApp;
    }

    /// <summary>Lets the typed confirmation open stage 2 once the request is recorded.</summary>
    public static void RegisterDoor() =>
        UiServices.ShowAccountDeletionReceived = shown => UIController.ShowPage<AccountDeletionPopup>(p => p.Init(2), shown);

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.ACCOUNT_DELETION_TITLE, PanelSize, out _);
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        var text = new Vector2(800, 360);
        goFirst = UiStyle.Label("First", p, ScriptLocalization.ACCOUNT_DELETION_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 90), text).gameObject;
        goSecond = UiStyle.Label("Second", p, ScriptLocalization.ACCOUNT_DELETION_DELETED, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 150),
            new Vector2(800, 240)).gameObject;
        goDescText = UiStyle.Label("Desc", p, ScriptLocalization.ACCOUNT_DELETION_GAME_WILL_CLOSE, UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, -40),
            new Vector2(800, 120), bold: true).gameObject;
        goThird = UiStyle.Label("Third", p, ScriptLocalization.ACCOUNT_DELETION_CANCEL_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 90), text).gameObject;

        var buttons = UiStyle.Element("Buttons", p, new Vector2(0, -250), new Vector2(840, 150));
        goButtons = buttons.gameObject;
        // Both buttons start without text because their wording depends on the stage;
        // RetextButtons fills it in from Init.
        redButton = UiStyle.Button("RedButton", buttons, "", ColorType.Red, new Vector2(-210, 0), new Vector2(400, 140), RedButton);
        greenButton = UiStyle.Button("GreenButton", buttons, "", ColorType.Green, new Vector2(210, 0), new Vector2(400, 140), GreenButton);
        txtRedButton = UiStyle.LabelOf(redButton);
        txtGreenButton = UiStyle.LabelOf(greenButton);
        // The lambda reads Quit at the click, so a delegate assigned after the layout was built is
        // still the one called. Passing Quit itself would bind the old one.
        continueButton = UiStyle.Button("ContinueButton", p, ScriptLocalization.GENERAL_OK, ColorType.Green, new Vector2(0, -250), new Vector2(480, 140),
            () => Quit());
        goConfirmButton = continueButton.gameObject;
    }

    /// <summary>Shows the stage's groups and button texts.</summary>
    public void Init(int stage)
    {
        layoutNumber = stage;
        goFirst?.SetActive(stage == 1);
        goSecond?.SetActive(stage == 2);
        goDescText?.SetActive(stage == 2);
        goThird?.SetActive(stage == 3);
        // The button pair and the single OK button sit at the same place (0, -250), so these two
        // conditions must stay opposites: stages 1 and 3 show the pair, stage 2 shows OK alone.
        goButtons?.SetActive(stage != 2);
        goConfirmButton?.SetActive(stage == 2);
        RetextButtons();
    }

    private void RetextButtons()
    {
        // The labels are null until BuildLayout has run, and a language change can be handled
        // without regard to that.
        if (txtRedButton is null || txtGreenButton is null) return;
        txtRedButton.text = layoutNumber == 3 ? ScriptLocalization.ACCOUNT_DELETION_QUIT_GAME : ScriptLocalization.GENERAL_DELETE;
        txtGreenButton.text = layoutNumber == 3 ? ScriptLocalization.ACCOUNT_DELETION_CANCEL : ScriptLocalization.GENERAL_CANCEL;
    }

    /// <summary>
    /// These two texts depend on the stage as well as the language, so they are chosen again from
    /// layoutNumber.
    /// </summary>
    public override void OnLanguageChanged() => RetextButtons();

    /// <summary>
    /// The home panel's first show of a run: with a pending request, stage 3 opens and <paramref name="completion"/>
    /// gets true when it hides; without one, false at once.
    /// </summary>
    public static void OpenIfNeededRunAction(Action<bool> completion)
    {
        // A null user fails this pattern just as a request time of 0 does, and both end in
        // completion(false).
        if (App.user is { accountDeletionRequestTime: > 0 })
        {
            L.E("accountDeletionRequestActive");
            UIController.ShowPage<AccountDeletionPopup>(p =>
            {
                p.Init(3);
                // The answer waits in onHide, so the caller goes on once the popup hides, which in
                // stage 3 happens after a successful cancel; the red and close buttons quit
                // instead.
                p.onHide = () => completion(true);
            });
            return;
        }
        completion(false);
    }

    /// <summary>Stage 3 from the popup queue; nothing calls it.</summary>
    public static void Open() =>
        UIController.ShowPage<AccountDeletionPopup>(p =>
        {
            p.Init(3);
            // Hiding the popup hands the turn to the next one in the queue, if a queue manager
            // exists.
            p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup();
        });

    public void RedButton()
    {
        if (layoutNumber == 1)
        {
            // Nothing is recorded here: the confirmation popup takes over, and this one hides from
            // the callback given to ShowPage.
            UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.AccountDeletion), () => HideSelf());
            return;
        }
        Quit();
    }

    public void GreenButton()
    {
        // In stage 1 green means keeping the account, so hiding is enough; only stage 3 has a
        // request to withdraw.
        if (layoutNumber != 3)
        {
            HideSelf();
            return;
        }
        // Offline, the request stays as it is and the popup stays open, so the player can try
        // again once connected.
        if (!Online.IsOnline)
        {
            Snackbar.Show(ScriptLocalization.NEED_CONNECTION, Snackbar.DURATION_SHORT);
            return;
        }
        // The request is cleared before hiding, so whatever waits in onHide already sees the user
        // without it.
        App.user?.ResetAccountDeletionRequest();
        HideSelf();
        Snackbar.Show(ScriptLocalization.ACCOUNT_DELETION_CANCELLED, Snackbar.DURATION_SHORT);
    }

    public void CloseButton()
    {
        // After stage 1 a request exists, so the close button quits rather than letting the player
        // go on past the popup.
        if (layoutNumber == 1) HideSelf();
        else Quit();
    }

    public override void PlayHideAnimation(Action? callback)
    {
        // onHide is taken and cleared before the hide starts, so a second hide, or a later show of
        // the same popup, does not run the old action again.
        var after = onHide;
        onHide = null;
        HideThen(callback, after);
    }

    /// <summary>Opens this popup with sample data (the host's --show): the pending request at start.</summary>
    public static void ShowGalleryDemo()
    {
        // This replaces the current App.user, so the sample player stays in place after the popup
        // closes.
        App.user = LevelFlowGallery.SamplePlayer();
        UIController.ShowPage<AccountDeletionPopup>(p => p.Init(3));
    }
}
