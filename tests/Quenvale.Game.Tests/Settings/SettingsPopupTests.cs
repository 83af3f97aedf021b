/*
 * Tests the settings popup and the screens reached from it, by clicking its widgets and reading
 * preferences, labels and pages back. The first class covers the switches, also on the pause
 * popup, plus language, profile, player id and account deletion. The other two cover signing in
 * with an in-memory account provider and signing out against a local cloud store. A screen opened
 * from the settings generally takes their place, so tests check both pages after running a few
 * frames.
 */
using Quenvale.Engine.Native;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Settings;

namespace Quenvale.Game.Tests.Settings;

public sealed class SettingsPopupTests : SettingsFixture
{
    /// <summary>
    /// Tips are turned on so the Tip switch is present for the tests that use it. The test for
    /// hidden tips replaces this configuration before opening the popup.
    /// </summary>
    public SettingsPopupTests() => Config.SetCurrentForTests(new Config { General = new GeneralConfig { isTipActive = true } });

    /// <summary>
    /// Both popups keep their own list of switches, and any other page fails the cast. Single also
    /// demands exactly one switch per type.
    /// </summary>
    private static SettingsButton Switch(UIPage popup, SettingButtonType type) =>
        (popup is SettingsPopup s ? s.settingsButtonsInfo : ((PausePopup)popup).settingsButtonsInfo).Single(b => b.type == type);

    /// <summary>
    /// Runs the same round for each switch: on by default, off and stored, still off in a new
    /// popup, then on again.
    /// </summary>
    [Theory]
    [InlineData(SettingButtonType.Sound)]
    [InlineData(SettingButtonType.Music)]
    [InlineData(SettingButtonType.Vibration)]
    [InlineData(SettingButtonType.Tip)]
    public void A_switch_turned_off_is_stored_and_a_new_popup_shows_it_off_until_it_is_turned_on_again(SettingButtonType type)
    {
        var popup = Open<SettingsPopup>();
        var s = Switch(popup, type);
        Assert.True(s.isActive);
        Assert.False(s.goDeactivate!.activeSelf);

        s.btnThis!.onClick.Invoke();
        Assert.False(SettingsButton.StoredState(type));
        // goDeactivate is the mark for the off state, so it is active exactly when the switch is
        // not.
        Assert.True(s.goDeactivate.activeSelf);
        UIController.HidePage<SettingsPopup>();
        Frames();

        // A new popup (a fresh widget tree) reads the stored state.
        var again = Switch(Open<SettingsPopup>(), type);
        // A different object proves the off state was read from storage and not left over in the
        // old widget.
        Assert.NotSame(s, again);
        Assert.False(again.isActive);
        Assert.True(again.goDeactivate!.activeSelf);
        again.btnThis!.onClick.Invoke();
        Assert.True(SettingsButton.StoredState(type));
        Assert.False(again.goDeactivate.activeSelf);
    }

    [Fact]
    public void The_music_switch_of_the_pause_popup_logs_off_with_the_pause_location()
    {
        var pause = Open<PausePopup>();
        Switch(pause, SettingButtonType.Music).OnClick();
        var e = SettingsButton.lastEvent!;
        Assert.Equal(Shell.Analytics.EventLogType.MusicStateChange, e.EventType);
        // The logged value is the state after the click, and the location names the popup holding
        // the switch, so the same switch type can be told apart by where it was used.
        Assert.Equal(("Off", "PausePopup"), (e.Value, e.Location));
        Assert.False(PreferenceHelper.IsMusicEnabled());
    }

    [Fact]
    public void The_tip_switch_is_hidden_when_the_configuration_turns_tips_off_and_the_others_close_up()
    {
        Config.SetCurrentForTests(new Config { General = new GeneralConfig { isTipActive = false } });
        var popup = Open<SettingsPopup>();
        Assert.False(Switch(popup, SettingButtonType.Tip).goThis!.activeSelf);
        var xs = popup.settingsButtonsInfo.Where(b => b.goThis!.activeSelf).Select(b => ((Engine.RectTransform)b.transform).anchoredPosition.X).ToList();
        Assert.Equal(3, xs.Count);
        // The three remaining switches must be centred on x = 0: positions such as -a, 0 and a add
        // up to zero, compared to three decimals. A gap left at one end would shift the sum.
        Assert.Equal(0f, xs.Sum(), 3);
    }

    [Fact]
    public void Choosing_german_stores_it_and_re_texts_the_open_settings_and_the_screen_under_it()
    {
        var pause = Open<PausePopup>();
        var settings = Open<SettingsPopup>();
        // A label some screen filled from a term with a placeholder, and one the player typed.
        var level = UiStyle.Label("Level", Controller.parent!, ScriptLocalization.BULLSEYE_REACH_LEVEL.Replace(LocalParam.PARAM, "12"), 40, UiStyle.Ink,
            System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 80));
        var typed = UiStyle.Label("Typed", Controller.parent!, "Level 12 rocks", 40, UiStyle.Ink, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 80));
        // The dropdown's value is a position in availableLanguages, and IndexOf gives -1 for a
        // language that is not offered, hence the check before use.
        var german = Array.IndexOf(settings.availableLanguages, Language.GERMAN);
        Assert.True(german >= 0);

        // Assigning the value raises the change handler, just as a choice by the player would.
        settings.dropDownLanguage!.value = german;
        Frames();

        Assert.Equal(Language.GERMAN, PreferenceHelper.GetSelectedLanguage());
        Assert.Equal("de", LocalizationManager.CurrentLanguageCode);
        // Looks the term up by the code "de", independently of the current language. A missing
        // translation falls back to the key, which then shows up in the failure message.
        string De(string key) => LocalizationManager.TryGetTranslation(key, "de", out var t) ? t : key;
        var title = settings.transform.Find("Panel")!.Find("Ribbon")!.Find("Title")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(De("SETTINGS_TITLE"), title.text);
        Assert.Equal(De("SETTINGS_SIGNIN_ACCOUNT_BUTTON"), settings.txtFacebookLogin!.text);
        Assert.Equal(De("SETTINGS_MUSIC"), Switch(settings, SettingButtonType.Music).txtName!.text);
        Assert.Equal(De("LANGUAGE_GERMAN"), settings.dropDownLanguage.captionText!.text);
        // The id has to be filled in again after translation, or the label would show the bare
        // placeholder.
        Assert.Equal(De("SETTINGS_PLAYER_ID").Replace(LocalParam.PARAM, Player.id), settings.txtUserId!.text);
        // The pause popup below was built in English and now reads German too.
        Assert.Equal(De("GENERAL_QUIT"), UiStyle.LabelOf(pause.btnQuit!).text);
        Assert.Equal(De("SETTINGS_SOUND"), Switch(pause, SettingButtonType.Sound).txtName!.text);
        // The label holds only finished text, so re-texting has to recognise the term behind it
        // and carry the 12 over into the German sentence.
        Assert.Equal(De("BULLSEYE_REACH_LEVEL").Replace(LocalParam.PARAM, "12"), level.text);
        // Shares words with the interface but belongs to no term, so it must stay as typed.
        Assert.Equal("Level 12 rocks", typed.text);
    }

    /// <summary>
    /// Three labels with different English words may share one word in the other language. If the
    /// way back went by the displayed text alone, two of them could return as the same English
    /// word, so each label's own term has to be kept through the switch.
    /// </summary>
    [Theory]
    // Each of these languages has one word for two or three of the English ones.
    [InlineData(Language.GERMAN)]
    [InlineData(Language.ITALIAN)]
    [InlineData(Language.SPANISH)]
    [InlineData(Language.PORTUGUESE)]
    public void A_round_trip_through_a_language_that_shares_a_word_between_terms_brings_each_label_back(Language other)
    {
        var settings = Open<SettingsPopup>();
        var keys = new[] { "TEAMS_LEAVE", "GENERAL_EXIT", "GENERAL_QUIT" };
        var labels = keys.Select(k => UiStyle.Label(k, Controller.parent!, LocalizationManager.GetTranslation(k), 40, UiStyle.Ink,
            System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 80))).ToList();
        var index = Array.IndexOf(settings.availableLanguages, other);
        Assert.True(index >= 0);

        settings.dropDownLanguage!.value = index;
        // Lets the first change reach the labels, so the switch back starts from the other
        // language's words.
        Frames();
        settings.dropDownLanguage.value = Array.IndexOf(settings.availableLanguages, Language.ENGLISH);
        Frames();

        Assert.Equal(new[] { "Leave", "Exit", "Quit" }, labels.Select(l => l.text));
    }

    /// <summary>
    /// The settings page is only hidden meanwhile: the same instance is displayed again once the
    /// profile closes.
    /// </summary>
    [Fact]
    public void The_profile_takes_the_settings_place_and_its_close_brings_the_settings_back()
    {
        var settings = Open<SettingsPopup>();
        settings.btnProfile!.onClick.Invoke();
        Frames(2);
        var profile = UIController.GetPage<ProfilePopup>()!;
        Assert.True(profile.IsPageDisplayed);
        Assert.False(settings.IsPageDisplayed);
        Assert.Equal(Player.username, profile.inputUsername!.text);

        profile.btnClose!.onClick.Invoke();
        Frames(2);
        Assert.True(settings.IsPageDisplayed);
        Assert.False(IsShown<ProfilePopup>());
    }

    [Fact]
    public void The_player_id_goes_to_the_clipboard_with_a_toast()
    {
        var popup = Open<SettingsPopup>();
        popup.btnUserId!.onClick.Invoke();
        Assert.Equal(Player.id, NativeFeatures.Clipboard.GetText());
        Assert.Equal(ScriptLocalization.SETTINGS_COPIED, LastToast());
    }

    [Fact]
    public void Delete_account_offline_only_toasts_and_online_opens_the_first_stage_in_place_of_the_settings()
    {
        IsOnline = false;
        var popup = Open<SettingsPopup>();
        popup.btnDeleteAccount!.onClick.Invoke();
        Frames();
        Assert.Equal(ScriptLocalization.NEED_CONNECTION, LastToast());
        Assert.False(IsShown<AccountDeletionPopup>());

        // The same popup and button are used again, so connectivity must be read at the click and
        // not when the popup was opened.
        IsOnline = true;
        popup.btnDeleteAccount.onClick.Invoke();
        Frames(2);
        // Deletion runs in stages and must begin at the first one, never further along.
        Assert.Equal(1, UIController.GetPage<AccountDeletionPopup>()!.layoutNumber);
        Assert.False(IsShown<SettingsPopup>());
    }
}

public sealed class SettingsSignInTests : SettingsFixture
{
    /// <summary>
    /// Accounts live in memory, so signing in needs no outside service.
    /// </summary>
    public SettingsSignInTests() => Quenvale.Game.Cloud.LoginManager.ProviderFactory = Quenvale.Game.Cloud.LocalAccountProvider.InMemory;

    [Fact]
    public void Sign_in_offline_shows_the_no_connection_result_and_online_the_account_picker_whose_cancel_is_a_failure()
    {
        IsOnline = false;
        var settings = Open<SettingsPopup>();
        settings.btnFacebookLogin!.onClick.Invoke();
        Frames(2);
        var result = UIController.GetPage<ResultPopup>()!;
        Assert.Equal(ResultType.NoConnection, result.shownType);
        Assert.False(settings.IsPageDisplayed);
        // Continuing from the result brings the settings back, which the second attempt below
        // needs.
        result.continueButton!.onClick.Invoke();
        Frames(2);
        Assert.True(settings.IsPageDisplayed);

        IsOnline = true;
        settings.btnFacebookLogin.onClick.Invoke();
        Frames(2);
        var picker = UIController.GetPage<LocalAccountPopup>()!;
        Assert.True(picker.IsPageDisplayed);
        // The close button is reached by its path in the widget tree, so renaming Panel or
        // CloseButton breaks this line.
        picker.transform.Find("Panel")!.Find("CloseButton")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Frames(2);
        result = UIController.GetPage<ResultPopup>()!;
        // Cancelling reports the login result type with the failure title, unlike the offline case
        // with its NoConnection type, and leaves the player without an account id.
        Assert.Equal(ResultType.FacebookLogin, result.shownType);
        Assert.Equal(ScriptLocalization.GENERAL_FAIL, result.txtTitle!.text);
        Assert.Null(Player.facebookId);
    }
}

public sealed class SettingsSignOutTests : SettingsFixture
{
    [Fact]
    public void Two_taps_on_sign_out_send_one_request()
    {
        using var store = new Quenvale.Game.Cloud.Store.LocalCloudStore();
        // Wraps the store's client and counts calls by operation and collection, which is what the
        // assertion below reads.
        var db = new Quenvale.Game.Tests.Cloud.CountingCloudDatabase(store.CreateClient("game"));
        var manager = Quenvale.Game.Cloud.FirestoreManager.Create(db, new Quenvale.Game.Tests.Cloud.TestCloudHost { Current = Player });
        // Must be set before the popup opens: an account id is what turns the button into
        // sign-out.
        Player.facebookId = "local-account";
        var settings = Open<SettingsPopup>();
        Assert.Equal(ScriptLocalization.SETTINGS_SIGNOUT_ACCOUNT_BUTTON, settings.txtFacebookLogin!.text);

        // Called directly and with no frame in between, so the second call arrives while the first
        // is waiting, and the disabled button cannot be what stops it.
        settings.FacebookLoginButton();
        settings.FacebookLoginButton();

        // One query on the users collection means the second call ended before reaching the
        // database.
        Assert.Equal(1, db.Count("Query:" + Quenvale.Game.Cloud.FirestoreManager.USERS_COLLECTION_NAME));
        Assert.True(settings.isSignoutWaiting);
        Assert.False(settings.btnFacebookLogin!.interactable);
        // The manager was created by this test and is not a page of the scene, so the test
        // destroys it itself.
        Engine.EngineObject.Destroy(manager.gameObject);
    }
}
