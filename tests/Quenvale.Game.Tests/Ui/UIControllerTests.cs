/*
 * Tests how UIController creates, shows, hides and counts pages, along with catalog keys, canvas
 * scaling and the safe area. Pages come from two places: scene pages are handed to Initialise and
 * stay registered, while catalog pages are created a frame after ShowPage and released when
 * hidden. Tests therefore call Frames after showing a catalog page, but can check a hide at once.
 * The controller keeps its state in static members such as activePopups and isOpeningPopup, so
 * most tests check that these still match what is displayed.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Tests.Ui;

public sealed class UIControllerTests : UiFixture
{
    [Fact]
    public void A_popup_is_made_from_its_catalog_key_shown_and_released_when_hidden()
    {
        Initialise();
        AlphaTestPopup? seen = null;
        var shown = 0;
        // ShowPage only starts the creation. Until a frame has run, the opening flag is set and
        // neither the initialising callback nor the shown callback has been called.
        UIController.ShowPage<AlphaTestPopup>(p => seen = p, () => shown++);
        Assert.True(UIController.isOpeningPopup);
        Assert.Null(seen);
        Frames();
        Assert.NotNull(seen);
        Assert.False(UIController.isOpeningPopup);
        Assert.Equal(1, shown);
        Assert.Equal(1, UIController.activePopups);
        Assert.True(seen!.IsPageDisplayed);
        Assert.Equal("AlphaTestPopup", seen.gameObject.name);
        Assert.Same(seen, UIController.GetPage<AlphaTestPopup>());

        var closed = 0;
        UIController.HidePage<AlphaTestPopup>(() => closed++);
        // Hiding runs its callback, lowers the count and unregisters the page before returning.
        // Only the destruction of the object waits for the next frame, which is why the last check
        // comes after one.
        Assert.Equal(1, closed);
        Assert.Equal(0, UIController.activePopups);
        Assert.Null(UIController.GetPage<AlphaTestPopup>());
        Assert.Empty(Controller.instancePages);
        Frames();
        Assert.False(seen.gameObject);
    }

    [Fact]
    public void Showing_a_displayed_page_does_nothing_and_skips_its_callback()
    {
        Initialise();
        UIController.ShowPage<AlphaTestPopup>();
        Frames();
        var page = UIController.GetPage<AlphaTestPopup>()!;
        var calls = 0;
        // The callback is dropped rather than run, so a caller cannot rely on it to learn that the
        // page is visible.
        UIController.ShowPage(page, () => calls++);
        Assert.Equal(0, calls);
        Assert.Equal(1, UIController.activePopups);
    }

    [Fact]
    public void Hiding_an_unregistered_or_hidden_page_calls_back_at_once_and_keeps_the_count()
    {
        var scenePopup = ScenePage<SceneTestPopup>();
        Initialise(scenePopup);
        UIController.ShowPage<AlphaTestPopup>();
        Frames();
        var calls = 0;
        UIController.HidePage<BetaTestPopup>(() => calls++);      // never registered
        // In contrast to showing, a hide with nothing to do still runs its callback, so code
        // waiting for the close can go on. The count must stay at one because AlphaTestPopup is
        // still open.
        UIController.HidePage<SceneTestPopup>(() => calls++);     // registered, not displayed
        Assert.Equal(2, calls);
        Assert.Equal(1, UIController.activePopups);
    }

    [Fact]
    public void Two_creations_of_one_class_show_only_the_first_and_release_the_second()
    {
        Initialise();
        var inits = new List<AlphaTestPopup>();
        UIController.ShowPage<AlphaTestPopup>(p => inits.Add(p));
        // Both requests are made before either page exists, so both creations go ahead. The first
        // to finish is registered and shown; the second is released without its initialising
        // callback. The search includes inactive objects to prove that no hidden copy is left.
        UIController.ShowPage<AlphaTestPopup>(p => inits.Add(p));
        Frames(2);
        Assert.Single(inits);
        Assert.Single(Controller.instancePages);
        Assert.Equal(1, UIController.activePopups);
        Assert.False(UIController.isOpeningPopup);
        Assert.Single(GameLoop.World.FindObjectsOfType<AlphaTestPopup>(includeInactive: true));
    }

    [Fact]
    public void A_popup_is_initialised_before_every_show_a_full_page_only_once()
    {
        var scenePage = ScenePage<SceneTestPage>();
        var scenePopup = ScenePage<SceneTestPopup>();
        Initialise(scenePage, scenePopup);
        Assert.Equal(1, scenePage.Inits);                          // InitialisePages
        // The scene page runs its show and hide callbacks immediately, so the loop needs no frames
        // between the calls.
        for (var i = 0; i < 2; i++)
        {
            UIController.ShowPage<SceneTestPage>();
            UIController.HidePage<SceneTestPage>();
        }
        Assert.Equal(1, scenePage.Inits);

        var inits = new List<int>();
        UIController.ShowPage<AlphaTestPopup>();
        Frames();
        var created = UIController.GetPage<AlphaTestPopup>()!;
        Assert.Equal(1, created.Inits);
        created.DisablePage();                                      // hidden without release: stays registered
        UIController.ShowPage<AlphaTestPopup>();
        // The page was still registered, so it is reused and initialised again within the call,
        // with no frame needed. A full page would have kept its count of one.
        Assert.Equal(2, created.Inits);
    }

    [Fact]
    public void Close_all_keeps_the_excepted_class_and_releases_created_ones_newest_first()
    {
        var scenePopup = ScenePage<SceneTestPopup>();
        Initialise(scenePopup);
        UIController.ShowPage<SceneTestPopup>();
        UIController.ShowPage<AlphaTestPopup>();
        // A frame after each request fixes the order of creation as Alpha, Beta, Gamma, which the
        // newest-first check below depends on.
        Frames();
        UIController.ShowPage<BetaTestPopup>();
        Frames();
        UIController.ShowPage<GammaTestPopup>();
        Frames();
        var order = new List<string>();
        foreach (var p in Controller.instancePages) p.gameObject.AddComponent<DisableProbe>().Log = order;
        // Counts the popups' own onHide handlers. It must end at zero: closing everything does not
        // run them, so a handler that opens another popup cannot do so in the middle of the sweep.
        var hideCalls = 0;
        foreach (var p in Controller.instancePages) ((UIPopup)p).onHide = () => hideCalls++;
        Assert.Equal(4, UIController.activePopups);

        UIController.CloseAllPopups(typeof(BetaTestPopup));

        Assert.Equal(1, UIController.activePopups);
        Assert.False(scenePopup.IsPageDisplayed);
        Assert.NotNull(UIController.GetPage<SceneTestPopup>());      // scene pages stay registered
        Assert.Null(UIController.GetPage<AlphaTestPopup>());
        Assert.Null(UIController.GetPage<GammaTestPopup>());
        Assert.True(UIController.GetPage<BetaTestPopup>()!.IsPageDisplayed);
        // Beta is the exception and is missing from the log; the other two created popups were
        // disabled in the reverse of their creation order.
        Assert.Equal(["GammaTestPopup", "AlphaTestPopup"], order);
        Assert.Equal(0, hideCalls);

        UIController.CloseAllPopups();
        Assert.Equal(0, UIController.activePopups);
        // Closing again with nothing open must not push the count below zero.
        UIController.CloseAllPopups();
        Assert.Equal(0, UIController.activePopups);
    }

    [Fact]
    public void A_page_that_cannot_be_made_is_not_shown_and_clears_the_opening_flag()
    {
        Initialise();
        var initialised = false;
        // Two different failures: the first class name gives no catalog key, the second page
        // throws while its layout is built. Both must clear the opening flag, which would
        // otherwise go on reporting a popup on its way.
        UIController.ShowPage<UnmakeableTestThing>(_ => initialised = true);
        UIController.ShowPage<BrokenTestPopup>(_ => initialised = true);
        Frames();
        Assert.False(initialised);
        Assert.False(UIController.isOpeningPopup);
        Assert.Equal(0, UIController.activePopups);
        Assert.Null(UIController.GetPage<BrokenTestPopup>());
    }

    [Fact]
    public void Double_hide_counts_down_once_and_runs_both_callbacks()
    {
        Initialise();
        UIController.ShowPage<AlphaTestPopup>();
        UIController.ShowPage<BetaTestPopup>();
        Frames();
        var calls = 0;
        UIController.HidePage<AlphaTestPopup>(() => calls++);
        // By now the page is unregistered, so this call only runs its callback. The count goes
        // from two to one, not to zero.
        UIController.HidePage<AlphaTestPopup>(() => calls++);
        Assert.Equal(2, calls);
        Assert.Equal(1, UIController.activePopups);
    }

    [Fact]
    public void Operations_before_the_controller_exists_do_nothing()
    {
        // Destroyed immediately, not at the end of the frame, so that the static calls below find
        // no controller. Here even the hide callback is not run, unlike hiding an unregistered
        // page while a controller exists.
        EngineObject.DestroyImmediate(Controller.gameObject);
        var calls = 0;
        UIController.ShowPage<AlphaTestPopup>(_ => calls++, () => calls++);
        Frames();
        UIController.HidePage<AlphaTestPopup>(() => calls++);
        UIController.CloseAllPopups();
        Assert.Equal(0, calls);
        Assert.False(UIController.isOpeningPopup);
    }

    [Theory]
    [InlineData(1080, 1920, 420f, 0f / 1, 1f)]      // 16:9 phone: below 2.0, match height
    [InlineData(1080, 2400, 420f, 0f, 0f)]          // 20:9 phone: match width
    [InlineData(1080, 2160, 420f, 0f, 0f)]          // exactly 2.0: match width
    [InlineData(1536, 2048, 264f, 0f, 1f)]          // tablet
    public void The_canvas_matches_height_below_aspect_two_or_on_tablets(int w, int h, float dpi, float _, float expected)
    {
        // Set before Initialise so that the canvas is scaled for this screen and not the
        // fixture's. The ratios of long to short side are 1.78, 2.22, 2.0 and 1.33; exactly 2.0
        // already matches width.
        Screen.SetSize(w, h);
        Screen.dpi = dpi;
        Initialise();
        Assert.Equal(expected, Controller.CanvasScaler!.matchWidthOrHeight);
    }

    [Fact]
    public void Catalog_keys_follow_the_words_of_the_class_name_in_order()
    {
        Assert.Equal("Popups/ResultPopup", PageCatalog.KeyFor("ResultPopup"));
        // The name holds three known words, and the first one from the left decides the folder.
        // Names without a known word give an empty key, and so does "popupthing", whose lower-case
        // text is not split into words.
        Assert.Equal("Popups/PopupDialogPage", PageCatalog.KeyFor("PopupDialogPage"));
        Assert.Equal("Dialogs/AskDialog", PageCatalog.KeyFor("AskDialog"));
        Assert.Equal("Pages/MainPage", PageCatalog.KeyFor("MainPage"));
        Assert.Equal("Panels/StorePanel", PageCatalog.KeyFor("StorePanel"));
        Assert.Equal("", PageCatalog.KeyFor("TabBar"));
        Assert.Equal("", PageCatalog.KeyFor("popupthing"));
    }

    [Fact]
    public void The_safe_area_sets_the_top_right_anchor_of_safe_panels_and_pages()
    {
        Screen.SetSize(1000, 2000, new Rect(0, 100, 1000, 1800));
        Initialise();
        // The safe area ends at 100 + 1800 = 1900 of 2000 pixels, giving 0.95, and spans the full
        // width, giving 1. The lower edge at 100 is not applied, so the minimum anchor stays at
        // zero. If the parent were no RectTransform, the default vector would fail the check.
        Assert.Equal(new System.Numerics.Vector2(1f, 0.95f), Controller.parent is RectTransform rt ? rt.anchorMax : default);
        Assert.Equal(new System.Numerics.Vector2(0f, 0f), ((RectTransform)Controller.parent!).anchorMin);
    }

    /// <summary>
    /// Writes its object's name to a shared list when disabled, which reveals the order in which
    /// pages are closed. The list is assigned after the component is added, so it may still be
    /// null.
    /// </summary>
    private sealed class DisableProbe : Behaviour
    {
        public List<string>? Log;
        protected override void OnDisable() => Log?.Add(gameObject.name);
    }
}
