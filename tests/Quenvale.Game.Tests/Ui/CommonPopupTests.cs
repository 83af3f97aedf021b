/*
 * Opens the shared popups (confirmation, result, loading and progress) in a test UI and checks
 * their texts, buttons, closing order and clean-up. A test calls Initialise first, then Open,
 * which shows the page with its Init call and steps frames until it is displayed; buttons are
 * pressed by invoking their click events. Closing takes the page out of the controller at once,
 * but its object is only gone after more frames. The snackbar list, the language and the level
 * screen are shared state that outlives a popup.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Ui;

public sealed class CommonPopupTests : UiFixture
{
    /// <summary>
    /// The snackbar list is static, so it is cleared before and after each test; otherwise the
    /// check for a single message could count one from another test.
    /// </summary>
    public CommonPopupTests() => App.snackbars = null;

    public override void Dispose()
    {
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Shows the page, steps frames and returns it only if it is registered and displayed. It does
    /// not suit a popup that closes itself early, because the display check could fail.
    /// </summary>
    private static T Open<T>(Action<T>? init = null) where T : UIPage
    {
        UIController.ShowPage(init);
        Frames();
        var page = UIController.GetPage<T>();
        Assert.NotNull(page);
        Assert.True(page!.IsPageDisplayed);
        return page;
    }

    // ---- are you sure ----

    [Fact]
    public void The_deletion_confirmation_unlocks_delete_only_while_the_word_matches_in_any_case()
    {
        Initialise();
        var popup = Open<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.AccountDeletion));
        var word = popup.deletionParameter;
        Assert.False(string.IsNullOrEmpty(word));
        Assert.Contains(word, popup.descText!.text);
        Assert.Contains(word, popup.inputPlaceholder!.text);
        Assert.True(popup.goDeletionLayout!.activeSelf);
        Assert.False(popup.goOfferLayout!.activeSelf);
        Assert.False(popup.redButton!.interactable);
        Assert.Equal(ScriptLocalization.GENERAL_DELETE, popup.txtRedButton!.text);

        // The upper-case word must unlock the button too, so the comparison ignores case.
        popup.input!.text = word.ToUpperInvariant();
        Assert.True(popup.redButton.interactable);
        // Swaps the last letter for a different one and keeps the length: a word ending in e gets
        // an x, and one ending in x gets a y.
        popup.input.text = word[..^1] + (word[^1] == 'x' ? 'y' : 'x');
        Assert.False(popup.redButton.interactable);
        popup.input.text = word;
        Assert.True(popup.redButton.interactable);
    }

    [Fact]
    public void Deleting_offline_shows_the_connection_snackbar_and_leaves_the_popup_open()
    {
        Initialise();
        var popup = Open<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.AccountDeletion));
        // The word has to be typed first, since the delete button is locked until it matches.
        popup.input!.text = popup.deletionParameter;
        popup.redButton!.onClick.Invoke();
        Frames();
        Assert.True(popup.IsPageDisplayed);
        Assert.Equal(ScriptLocalization.NEED_CONNECTION, Assert.Single(App.snackbars!).mMessage);
    }

    [Fact]
    public void An_offer_confirmation_runs_buy_before_closing_and_continue_after_closing()
    {
        Initialise();
        var log = new List<string>();
        // Declared before it is assigned because Record reads it later, when a button runs; by
        // then it holds the popup opened last.
        AreYouSurePopup? popup = null;
        void Record(string what) => log.Add(what + (popup!.IsPageDisplayed ? " while open" : " after close"));

        popup = Open<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.OneTimeOffer, new OfferConfig { discount = 20 },
            () => Record("continue"), () => Record("buy")));
        Assert.Equal("Don't miss 20% off!", popup.txtOffer1!.text);
        Assert.True(popup.layoutGroup!.reverseArrangement);
        Assert.False(popup.goCloseButton!.activeSelf);
        Assert.Equal(ScriptLocalization.GENERAL_PRODUCT_PURCHASE_TITLE, popup.txtGreenButton!.text);
        popup.greenButton!.onClick.Invoke();
        Assert.Equal(new[] { "buy while open" }, log);
        // No frames are stepped here: buy runs first and the popup is closed within the same
        // click.
        Assert.Null(UIController.GetPage<AreYouSurePopup>());

        // The first popup closed with its purchase, so the other button needs a new one.
        popup = Open<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.OneTimeOffer, new OfferConfig { discount = 20 },
            () => Record("continue"), () => Record("buy")));
        popup.redButton!.onClick.Invoke();
        // Continue runs after the close, so whatever it opens next does not meet this popup still
        // on display.
        Assert.Equal("continue after close", log[^1]);
        Assert.Equal(0, UIController.activePopups);
    }

    [Theory]
    [InlineData(Language.TURKISH, "%40 indirimi kaçırma!")]
    [InlineData(Language.GERMAN, "Verpasse nicht 40\u00A0% Rabatt!")]
    [InlineData(Language.FRENCH, "Ne rate pas 40\u00A0% de réduction !")]
    public void The_offer_writes_its_discount_as_the_language_does(Language language, string expected)
    {
        Initialise();
        LocalizationManager.SetLanguage(language);
        try
        {
            var popup = Open<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.OneTimeOffer, new OfferConfig { discount = 40 }, null, null));
            // Covers the percent sign before the number in Turkish, and after a no-break space in
            // German and French.
            Assert.Equal(expected, popup.txtOffer1!.text);
        }
        finally
        {
            // The language is shared by the whole process, so it is put back even when the
            // assertion fails.
            LocalizationManager.SetLanguage(Language.ENGLISH);
        }
    }

    [Fact]
    public void A_limited_offer_that_has_ended_closes_its_confirmation_without_running_continue()
    {
        Initialise();
        var continued = 0;
        // Calls ShowPage directly because Open insists that the page is displayed, while this
        // offer counts as ended and the popup closes by itself within the 1.1 seconds stepped
        // below.
        UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.LimitedOffer, new OfferConfig { discount = 20 },
            () => continued++, null));
        GameLoop.RunSeconds(1.1f);
        Assert.Null(UIController.GetPage<AreYouSurePopup>());
        Assert.Equal(0, UIController.activePopups);
        // Closing because the offer ended is not the player's choice, so continue must not run.
        Assert.Equal(0, continued);
    }

    // ---- result ----

    [Theory]
    [InlineData(ResultType.FacebookLogin, true, "facebook", "Account", ResultPopup.SuccessColor)]
    [InlineData(ResultType.AppleLogin, false, "apple", "Apple", ResultPopup.FailColor)]
    [InlineData(ResultType.GoogleLogin, false, "failed", "Google", ResultPopup.FailColor)]
    [InlineData(ResultType.GoogleLogin, true, "successful", "Google", ResultPopup.SuccessColor)]
    public void A_sign_in_result_names_the_service_and_colours_the_outcome(ResultType type, bool ok, string icon, string name, string color)
    {
        Initialise();
        var popup = Open<ResultPopup>(p => p.Init(type, ok, null));
        // The Facebook and Apple rows expect the service's own icon, for Apple even on a failure,
        // while Google shows the icon of the outcome.
        Assert.Same(IconOf(popup, icon), popup.imgIcon!.sprite);
        Assert.Equal(ok ? ScriptLocalization.GENERAL_SUCCESS : ScriptLocalization.GENERAL_FAIL, popup.txtTitle!.text);
        Assert.Contains(name, popup.txtDesc!.text);
        // The colour is written into the text as markup, so it is looked up there, ignoring the
        // case of its digits.
        Assert.Contains(color, popup.txtDesc.text, StringComparison.OrdinalIgnoreCase);
        Assert.True(popup.txtDesc.outlineWidth > 0f, "the coloured word needs a rim to read on the paper");
    }

    /// <summary>
    /// A name that is not listed falls through to the no-connection icon, so a misspelt name in a
    /// test row compares against that one.
    /// </summary>
    private static object IconOf(ResultPopup p, string name) => name switch
    {
        "facebook" => p.facebook, "apple" => p.apple, "failed" => p.failed, "successful" => p.successful, _ => p.noConnection,
    };

    [Fact]
    public void Connection_and_purchase_results_use_their_own_texts()
    {
        Initialise();
        var popup = Open<ResultPopup>(p => p.Init(ResultType.NoConnection, true, null));
        Assert.Same(popup.noConnection, popup.imgIcon!.sprite);
        // A connection result that succeeded has nothing to say, so both texts are empty and only
        // the icon is set.
        Assert.Equal("", popup.txtTitle!.text);
        Assert.Equal("", popup.txtDesc!.text);

        // Init is called again on the open popup; it must overwrite the texts and icon of the
        // previous result.
        popup.Init(ResultType.NoConnection, false, null);
        Assert.Equal(ScriptLocalization.NO_CONNECTION_TITLE, popup.txtTitle.text);
        Assert.Equal(ScriptLocalization.NEED_CONNECTION, popup.txtDesc.text);

        popup.Init(ResultType.Iap, false, null);
        Assert.Same(popup.failed, popup.imgIcon.sprite);
        Assert.Equal(ScriptLocalization.PURCHASE_FAILED_TITLE, popup.txtTitle.text);
        Assert.Equal(ScriptLocalization.PURCHASE_FAILED_DESC, popup.txtDesc.text);
    }

    [Fact]
    public void Both_buttons_close_the_result_and_hiding_releases_it()
    {
        Initialise();
        // Each button needs its own popup, because the first click closes the one it belongs to.
        foreach (var pick in new Func<ResultPopup, Button>[] { p => p.continueButton!, p => p.closeButton! })
        {
            var popup = Open<ResultPopup>(p => p.Init(ResultType.GoogleLogin, true, null));
            pick(popup).onClick.Invoke();
            Assert.Null(UIController.GetPage<ResultPopup>());
            Assert.Equal(0, UIController.activePopups);
            Frames();
            // The object converts to false once it is destroyed, which shows that hiding released
            // it and did not just switch it off.
            Assert.False(popup.gameObject);
        }
    }

    [Fact]
    public void A_successful_purchase_on_the_store_tab_plays_the_reward_animation_when_closed()
    {
        Initialise();
        // The reward animation depends on the store tab being active when the popup closes; the
        // purchase result alone does not start it.
        Main.IsStorePageActive = true;
        var popup = Open<ResultPopup>(p => p.Init(ResultType.Iap, true, null));
        Assert.Equal(ScriptLocalization.PURCHASE_SUCCESS_DESC, popup.txtDesc!.text);
        popup.continueButton!.onClick.Invoke();
        Assert.Equal(1, Main.IapAnimations);
        Assert.Null(UIController.GetPage<ResultPopup>());
    }

    [Fact]
    public void A_result_opened_over_the_settings_returns_to_the_settings_whatever_init_set()
    {
        // The settings popup must exist before Initialise, which takes it as a page already in the
        // scene.
        var settings = ScenePopup(new SettingsPopup(0));
        Initialise(settings);
        Main.IsStorePageActive = true;
        var popup = Open<ResultPopup>(p => p.Init(ResultType.Iap, true, null));
        popup.closeButton!.onClick.Invoke();
        Frames();
        Assert.True(settings.IsPageDisplayed);
        // The same successful purchase on the store tab plays the animation in the test above;
        // with the settings underneath, the return to them wins and none is played.
        Assert.Equal(0, Main.IapAnimations);
        Assert.Null(UIController.GetPage<ResultPopup>());
    }

    /// <summary>
    /// Builds a full-size UI object named after the popup's type and attaches the given instance,
    /// so a popup whose constructor needs an argument can be used. The parent is null while there
    /// is no controller.
    /// </summary>
    private static T ScenePopup<T>(T popup) where T : UIPopup
    {
        var go = GameObject.CreateUI(typeof(T).Name, UIController.instance?.parent);
        go.rectTransform!.Stretch();
        return go.AddComponent(popup);
    }

    /// <summary>Stands for the settings popup; the constructor argument keeps it out of the page catalog.</summary>
    private sealed class SettingsPopup : UIPopup
    {
        public SettingsPopup(int marker) => _ = marker;
    }

    // ---- loading and progress ----

    private sealed class FakeLevel : ILevelScreen
    {
        public CanvasGroup? thisCanvasGroup { get; } = new GameObject("Game").AddComponent<CanvasGroup>();
        public CanvasGroup? slotsCanvasGroup { get; } = new GameObject("Slots").AddComponent<CanvasGroup>();
        public bool RaycasterEnabled { get; set; } = true;
    }

    [Fact]
    public void A_loading_popup_hidden_soon_after_showing_fades_out_no_sooner_than_the_minimum_pause()
    {
        Initialise();
        var level = new FakeLevel();
        UiServices.GamePage = level;
        var popup = Open<LoadingPopup>();
        // The level is made invisible while the loading popup covers it.
        Assert.Equal(0f, level.thisCanvasGroup!.alpha);
        GameLoop.RunSeconds(0.1f);

        var closed = 0;
        UIController.HidePage<LoadingPopup>(() => closed++);
        // Input to the level is switched off as soon as hiding begins and not only when the fade
        // starts.
        Assert.False(level.RaycasterEnabled);
        Assert.Equal(1f, popup.canvasGroup!.alpha);
        // With the 0.1 seconds before the hide, the popup has now been up 0.07 seconds longer than
        // the minimum pause and is still opaque, so the pause is not simply counted from showing.
        GameLoop.RunSeconds(LoadingPopup.MinimumPause - 0.03f);
        Assert.Equal(1f, popup.canvasGroup.alpha);
        Assert.Equal(0, closed);
        // Now 0.09 seconds past the pause counted from the hide, which falls in the middle of the
        // fade.
        GameLoop.RunSeconds(0.12f);
        Assert.InRange(popup.canvasGroup.alpha, 0.01f, 0.99f);
        // At 0.29 seconds past the pause the fade is over, and the close callback has run once.
        GameLoop.RunSeconds(0.2f);
        Assert.Equal(1, closed);
        Assert.Null(UIController.GetPage<LoadingPopup>());
        // The level fades in after the popup has gone, so it needs extra time before its alpha
        // reaches 1, compared to two decimals.
        GameLoop.RunSeconds(0.5f);
        Assert.Equal(1f, level.thisCanvasGroup.alpha, 2);
        Assert.Equal(1f, level.slotsCanvasGroup!.alpha, 2);
    }

    [Fact]
    public void The_progress_indicator_pulses_while_shown_and_stops_when_hidden()
    {
        Initialise();
        var popup = Open<ProgressPopup>();
        var indicator = popup.trProgressImage!;
        GameLoop.RunSeconds(0.75f);
        // The range proves that the scale has left 1 without tying the test to an exact point of
        // the pulse.
        Assert.InRange(indicator.localScale.X, 1.01f, 1.1f);
        Assert.True(Tweens.IsTweening(indicator));
        UIController.HidePage<ProgressPopup>();
        // The tween ends with the hide itself, before the frames that destroy its target, so it
        // cannot go on driving a destroyed object.
        Assert.False(Tweens.IsTweening(indicator));
        Frames();
        Assert.False(popup.gameObject);
    }
}
