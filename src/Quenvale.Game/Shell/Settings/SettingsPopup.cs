/*
 * Shows the home settings and routes each button to the service or popup behind it. BuildLayout
 * creates the controls, and PlayShowAnimation reloads their state on each show, so changes made
 * elsewhere appear when the popup returns. Popups opened from here either close this one or make
 * it step aside through HideQuietly. Social sign-in leaves through LoginManager, comes back in
 * OnFacebookLoginStateChanged and is completed by the cloud client, which decides whether the app
 * restarts. Sign-out goes straight to the cloud client, guarded by isSignoutWaiting.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>
/// The settings of the home panel's gear: the four switches, the language, the help desk's FAQ, the profile, the
/// player id, the social sign-in and sign-out, and the account deletion request.
/// </summary>
public sealed class SettingsPopup : UIPopup, LoginManager.ILoginManagerListener
{
    public static readonly Vector2 PanelSize = new(940, 1500);
    private static readonly Vector2 RowButton = new(720, 124);

    /// <summary>
    /// Set when the layout is built and cleared when the game loop resets, so no page from an
    /// earlier run is kept.
    /// </summary>
    public static SettingsPopup? instance { get; private set; }

    public Button? btnClose { get; private set; }
    public Button? btnFacebookLogin { get; private set; }
    public Button? btnSupport { get; private set; }
    public Button? btnProfile { get; private set; }
    public Button? btnDeleteAccount { get; private set; }
    public Button? btnUserId { get; private set; }
    public Text? txtFacebookLogin { get; private set; }
    public Text? txtUserId { get; private set; }
    public Text? txtLanguage { get; private set; }
    public Dropdown? dropDownLanguage { get; private set; }
    public SettingsButton[] settingsButtonsInfo { get; private set; } = [];
    /// <summary>
    /// Holds the languages in the same order as the dropdown's options; a dropdown index is used
    /// directly as an index here.
    /// </summary>
    public Language[] availableLanguages { get; private set; } = [];
    /// <summary>
    /// True from a sign-out request until its callback, so a second request cannot start meanwhile.
    /// </summary>
    public bool isSignoutWaiting { get; private set; }

    static SettingsPopup()
    {
        // Subscribing in the static constructor adds the handler once for the type, not once per
        // popup built.
        GameLoop.Resetting += () => instance = null;
    }

    protected override void BuildLayout()
    {
        instance = this;
        // Fills the picker only when none is set, so one installed earlier stays in use.
        LoginManager.ShowPicker ??= LocalAccountPopup.Pick;
        LoginManager.GetOrCreate().Initialize();
        var p = UiStyle.PopupFrame(this, ScriptLocalization.SETTINGS_TITLE, PanelSize, out _);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);

        // Four switches of 200 take 800 of the row's 860 units; a fifth would not fit.
        var row = UiStyle.Element("Switches", p, new Vector2(0, 480), new Vector2(860, SettingsButton.Size.Y));
        settingsButtonsInfo =
        [
            SettingsButton.Create(row, SettingButtonType.Sound), SettingsButton.Create(row, SettingButtonType.Music),
            SettingsButton.Create(row, SettingButtonType.Vibration), SettingsButton.Create(row, SettingButtonType.Tip),
        ];

        txtLanguage = UiStyle.Label("LanguageName", p, ScriptLocalization.SETTINGS_LANGUAGE, UiStyle.FontBody, UiStyle.Ink, new Vector2(-250, 270),
            new Vector2(300, 100), bold: true, alignment: TextAnchor.MiddleLeft);
        dropDownLanguage = LanguageDropdown(p, new Vector2(150, 270));

        btnProfile = RowButtonWithPicture("ProfileButton", p, ScriptLocalization.PROFILE_POPUP_TITLE, ColorType.Blue, 120, "ui_user", ProfileButton, lineIcon: true);
        btnSupport = RowButtonWithPicture("SupportButton", p, ScriptLocalization.SETTINGS_SUPPORT_BUTTON, ColorType.Purple, -20, "letter", SupportButton);
        btnFacebookLogin = RowButtonWithPicture("FacebookButton", p, ScriptLocalization.SETTINGS_SIGNIN_ACCOUNT_BUTTON, ColorType.Blue, -160,
            "key", FacebookLoginButton);
        txtFacebookLogin = UiStyle.LabelOf(btnFacebookLogin);
        btnDeleteAccount = RowButtonWithPicture("DeleteAccountButton", p, ScriptLocalization.SETTINGS_DELETE_MY_ACCOUNT_BUTTON, ColorType.Red, -300,
            "ui_close", DeleteAccountButton, lineIcon: true);

        var idStrip = UiStyle.Panel("UserId", p, new Vector2(0, -440), new Vector2(720, 90), UiStyle.PaperShade, UiStyle.RadiusSmall);
        btnUserId = idStrip.gameObject.AddComponent<Button>();
        btnUserId.targetGraphic = idStrip;
        btnUserId.onClick.AddListener(UserIdButton);
        // Left empty here; RefreshTexts writes the player id on each show.
        txtUserId = UiStyle.Label("Text", idStrip.rectTransform, "", UiStyle.FontSmall, UiStyle.InkSoft, Vector2.Zero, new Vector2(690, 80));

        // Testers' builds only: a production build registers no options, so the button is never made there.
        if (Debug.DebugOptions.IsRegistered)
            btnDebug = UiStyle.Button("DebugButton", p, ScriptLocalization.DEBUG_OPTIONS_TITLE, ColorType.Yellow, new Vector2(0, -570),
                new Vector2(520, 100), () => UIController.ShowPage<Debug.DebugOptionsPopup>());
    }

    /// <summary>
    /// Stays null unless the debug options were registered before the layout was built.
    /// </summary>
    public Button? btnDebug { get; private set; }

    /// <summary>
    /// Builds a row button, then makes room for a picture on its left; only the height differs
    /// between rows, as x is always 0.
    /// </summary>
    private static Button RowButtonWithPicture(string name, RectTransform parent, string caption, ColorType color, float y, string picture, Action onClick,
        bool lineIcon = false)
    {
        var button = UiStyle.Button(name, parent, caption, color, new Vector2(0, y), RowButton, onClick);
        // Depends on UiStyle.Button naming its inner part "Face"; renaming it there would break
        // the next line.
        var face = button.transform.Find("Face")!;
        // The disc's x is -720 / 2 + 70 = -290. The radius 46 is half of 92, which makes the
        // square panel a circle.
        var disc = UiStyle.Panel("PictureDisc", face, new Vector2(-RowButton.X / 2 + 70, 0), new Vector2(92, 92), Engine.Color.white, 46);
        disc.raycastTarget = false;
        // Line icons are drawn white: on the white disc they take the button's colour.
        HomeArt.Icon("Picture", disc.rectTransform, "Pictures/" + picture, Vector2.Zero, 66, lineIcon ? UiStyle.ButtonColors(color).fill : null);
        var label = UiStyle.LabelOf(button).rectTransform;
        // Shifted and narrowed to clear the disc: the label is 720 - 200 = 520 wide, so its left
        // edge is at 45 - 260 = -215, while the disc ends at -290 + 46 = -244.
        label.anchoredPosition = new Vector2(45, 0);
        label.sizeDelta = RowButton - new Vector2(200, 14);
        return button;
    }

    private Dropdown LanguageDropdown(RectTransform parent, Vector2 at)
    {
        var box = UiStyle.Panel("LanguageDropdown", parent, at, new Vector2(440, 110), UnityWhite, UiStyle.RadiusSmall);
        var caption = UiStyle.Label("Caption", box.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(-30, 0), new Vector2(340, 96), bold: true);
        // A quarter turn about Z lets the back picture serve as the dropdown's arrow.
        HomeArt.Icon("Arrow", box.rectTransform, "Pictures/ui_back", new Vector2(180, 0), 56, UiStyle.Ink).transform.localRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = box;
        dropdown.captionText = caption;
        dropdown.itemHeight = 96;
        dropdown.itemFontSize = UiStyle.FontBody;
        dropdown.itemTextColor = UiStyle.Ink;
        // Must be set before FillLanguages, which takes both the options and the selected index
        // from this array.
        availableLanguages = LanguageExtensions.All.Where(l => l.IsAvailable()).ToArray();
        FillLanguages(dropdown);
        dropdown.onValueChanged.AddListener(OnLanguageDropDownValueChanged);
        return dropdown;
    }

    private static readonly Engine.Color UnityWhite = Engine.Color.white;

    private void FillLanguages(Dropdown dropdown)
    {
        // The list is refilled on each language change, so old options go first or they would pile
        // up.
        dropdown.ClearOptions();
        dropdown.AddOptions(availableLanguages.Select(l => l.GetName()));
        var selected = App.instance?.selectedLanguage ?? LocalizationManager.CurrentLanguage;
        var index = Array.IndexOf(availableLanguages, selected);
        // A selected language that is not offered gives -1, which becomes 0, the first entry.
        // Setting it without notifying keeps a refresh from being handled as the player's choice.
        dropdown.SetValueWithoutNotify(Math.Max(0, index));
        dropdown.RefreshShownValue();
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        isSignoutWaiting = false;
        if (btnFacebookLogin is not null) btnFacebookLogin.interactable = true;
        // False means "not in a level", so turning music on here starts the game music. Initialize
        // must run before Arrange because it decides whether the tip switch takes a place.
        foreach (var s in settingsButtonsInfo) s.Initialize(false);
        SettingsButton.Arrange(settingsButtonsInfo);
        RefreshTexts();
    }

    private void RefreshTexts()
    {
        var user = App.user;
        // With no player or no id, a dash stands in for it.
        if (txtUserId is not null) txtUserId.text = ScriptLocalization.SETTINGS_PLAYER_ID.Replace(LocalParam.PARAM, user?.id ?? "-", StringComparison.Ordinal);
        // Uses the same test as FacebookLoginButton, so the caption matches what a tap will do;
        // keep the two in step.
        if (txtFacebookLogin is not null)
            txtFacebookLogin.text = string.IsNullOrEmpty(user?.facebookId)
                ? ScriptLocalization.SETTINGS_SIGNIN_ACCOUNT_BUTTON
                : ScriptLocalization.SETTINGS_SIGNOUT_ACCOUNT_BUTTON;
    }

    public override void OnLanguageChanged()
    {
        foreach (var s in settingsButtonsInfo) s.Retext();
        if (dropDownLanguage is not null) FillLanguages(dropDownLanguage);
        RefreshTexts();
    }

    // ---- buttons ----

    public void OnLanguageDropDownValueChanged(int index)
    {
        // An index outside the array is ignored, leaving the language as it is.
        if (index < 0 || index >= availableLanguages.Length) return;
        var language = availableLanguages[index];
        // With a running app the change goes through it; without one, the preference and the texts
        // are set here. The tutorials are told separately in both cases.
        if (App.instance is { } app) app.SetSelectedLanguageIfAvailable(language);
        else
        {
            Data.Preferences.PreferenceHelper.SetSelectedLanguage(language);
            LocalizationManager.SetLanguage(language);
        }
        Tutorials.TutorialExtensions.SetLanguage(language);
    }

    public void SupportButton() => App.instance?.ShowFAQs();

    public void UserIdButton()
    {
        NativeFeatures.Clipboard.SetText(App.user?.id ?? "");
        Snackbar.Show(ScriptLocalization.SETTINGS_COPIED, Snackbar.DURATION_SHORT);
    }

    public void ProfileButton()
    {
        // The profile popup receives a callback that shows this same popup again and then hides
        // the profile, so this one only steps aside instead of closing.
        UIController.ShowPage<ProfilePopup>(p => p.Init(() => UIController.ShowPage(this, () => UIController.HidePage<ProfilePopup>()), true),
            HideQuietly);
    }

    public void DeleteAccountButton()
    {
        if (!Online.IsOnline)
        {
            Snackbar.Show(ScriptLocalization.NEED_CONNECTION, Snackbar.DURATION_SHORT);
            return;
        }
        // Closes for real here, unlike the profile and result popups, for which this one steps
        // aside.
        UIController.ShowPage<AccountDeletionPopup>(p => p.Init(1), () => HideSelf());
    }

    public void CloseButton() => HideSelf();

    // ---- social sign-in ----

    public void FacebookLoginButton()
    {
        if (!Online.IsOnline)
        {
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.NoConnection, false, null), HideQuietly);
            return;
        }
        // No linked account means sign in; the answer arrives in OnFacebookLoginStateChanged
        // because this popup is passed as the listener.
        if (string.IsNullOrEmpty(App.user?.facebookId))
        {
            LoginManager.GetOrCreate().FacebookLogin(this);
            return;
        }
        if (btnFacebookLogin is not null) btnFacebookLogin.interactable = false;
        if (isSignoutWaiting) return;
        isSignoutWaiting = true;
        // With no cloud client no callback will come, so the flag and the button are restored at
        // once; otherwise the button would stay disabled until the next show.
        if (FirestoreManager.GetInstance() is not { } cloud)
        {
            isSignoutWaiting = false;
            if (btnFacebookLogin is not null) btnFacebookLogin.interactable = true;
            return;
        }
        cloud.LogoutFromSocialAccount(isRestart =>
        {
            EventLogManager.Send(new EventLog(EventLogType.FacebookLogout));
            if (isRestart) App.instance?.Restart();
            // The reply can arrive after the popup is gone, so the button is tested both for null
            // and for still being alive.
            if (btnFacebookLogin is not null && btnFacebookLogin) btnFacebookLogin.interactable = true;
            isSignoutWaiting = false;
        });
    }

    public void OnFacebookLoginStateChanged(FacebookLoginResult result)
    {
        // A refused login, an empty user id and a missing cloud client all end in the same failure
        // result.
        if (!result.IsLoggedIn || string.IsNullOrEmpty(result.UserId) || FirestoreManager.GetInstance() is not { } cloud)
        {
            ShowLoginResult(false);
            return;
        }
        cloud.LoginFromFacebookId(result.UserId, isRestart =>
        {
            // Without a restart the popup lives on, so its caption is refreshed and success is
            // shown. With one, the event is sent before the app restarts and no result popup
            // opens.
            if (!isRestart)
            {
                RefreshTexts();
                ShowLoginResult(true);
                return;
            }
            EventLogManager.Send(new EventLog(EventLogType.FacebookLogin));
            App.instance?.Restart();
        }, () => ShowLoginResult(false));
    }

    public void OnAppleLoginStateChanged(string? appleUserId) => ShowLoginResult(false);

    private void ShowLoginResult(bool success) =>
        UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.FacebookLogin, success, null), HideQuietly);

    /// <summary>Steps aside for a popup on top; the result popup shows this one again when it closes.</summary>
    private void HideQuietly()
    {
        // Late callbacks may find the popup destroyed or already hidden; both cases do nothing.
        if (this && IsPageDisplayed) DisablePage();
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        App.user ??= Foundation.Ui.Stubs.UiServices.CurrentUser();
        // Registration has to precede ShowPage, since BuildLayout checks it once to decide on the
        // debug button.
        if (!Debug.DebugOptions.IsRegistered) Debug.DebugOptions.Register(App.instance, ProjectSettings.IS_PROD);
        UIController.ShowPage<SettingsPopup>();
    }
}
