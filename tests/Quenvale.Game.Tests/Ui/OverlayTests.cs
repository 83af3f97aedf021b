/*
 * Tests the three overlays drawn above the pages: the snackbar, the message bubble and the popup
 * menu. Each test builds its overlay through a static Show call, then moves time on with Frames or
 * GameLoop.RunSeconds, because layout, input, fades and removal all happen inside frames. Taps go
 * through the real input path: ScreenCentre turns an element's canvas corners into pixels and Tap
 * feeds a press and a release there. Target supplies the button that bubbles and menus are
 * attached to. The list in App.snackbars is static, so it is cleared both before and after each
 * test.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Ui;

public sealed class OverlayTests : UiFixture
{
    /// <summary>
    /// The fixture's constructor has already created the controller when this body runs. Clearing
    /// the static list first keeps a bar left by an earlier test out of this one.
    /// </summary>
    public OverlayTests()
    {
        App.snackbars = null;
        Initialise();
    }

    public override void Dispose()
    {
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre in canvas units.
    /// Multiplying by the root canvas's scale factor gives the pixels that Input expects: a centre
    /// at (400, 300) with a factor of 1.5 becomes (600, 450). Without a parent canvas the factor is
    /// 1.
    /// </summary>
    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        var scale = rt.gameObject.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f;
        return (c[0] + c[2]) / 2f * scale;
    }

    /// <summary>
    /// The press and the release each get a frame of their own, so the game loop sees two separate
    /// pointer states. Code that counts frames must allow for the two that a tap uses.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        Input.FeedPointerDown(at);
        Frames();
        Input.FeedPointerUp(at);
        Frames();
    }

    /// <summary>An element at canvas point <paramref name="at"/> (origin bottom-left) under the UI root.</summary>
    private RectTransform Target(Vector2 at, Action? onClick = null)
    {
        var rt = GameObject.CreateUI("Target", Controller.parent).rectTransform!;
        // With both anchors at zero, the anchored position is measured from the parent's
        // bottom-left corner and the size delta is the element's actual size, 200 by 120.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 120);
        rt.anchoredPosition = at;
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        return rt;
    }

    // ---- snackbar ----

    [Fact]
    public void A_new_snackbar_replaces_the_one_on_screen()
    {
        var first = Snackbar.Show("first", Snackbar.DURATION_LONG);
        var second = Snackbar.Show("second", Snackbar.DURATION_LONG);
        Frames();
        // An engine object converts to false once it has been destroyed, so this checks that the
        // first bar is really gone and not merely hidden.
        Assert.False(first.gameObject);
        Assert.True(second.gameObject);
        Assert.Same(second, Assert.Single(App.snackbars!));
        Assert.Equal("second", second.txtMessage!.text);
        Assert.True(second.currentCanvas!.sortingOrder >= 10000);
    }

    [Theory]
    [InlineData(540, 960, 432f)]    // portrait: 640 of 800 reference units across the window's width
    [InlineData(1080, 2340, 864f)]  // a tall phone: still by width
    [InlineData(1280, 720, 324f)]   // landscape: the same share of the portrait column (405 px), not of the window
    [InlineData(1920, 1080, 486f)]
    public void A_toast_takes_the_same_share_of_the_games_column_in_any_window(int width, int height, float pillPixels)
    {
        Screen.SetSize(width, height);
        var bar = Snackbar.Show("hello", Snackbar.DURATION_LONG);
        Frames();
        // The content's width is in canvas units, so the scale factor turns it into pixels,
        // compared within half a pixel. For 1280 by 720 the column is 720 × 9 / 16 = 405 pixels
        // wide, and 640 / 800 of that is 324.
        Assert.Equal(pillPixels, bar.rtContent!.rect.width * bar.currentCanvas!.scaleFactor, 0.5f);
        Screen.SetSize(1080, 1920);
    }

    [Fact]
    public void A_one_second_snackbar_rises_fades_slides_away_after_its_duration_and_is_gone_after_the_slide()
    {
        var bar = Snackbar.Show("hello", Snackbar.DURATION_SHORT);
        var content = bar.rtContent!;
        var startX = content.anchoredPosition.X;
        var startY = content.anchoredPosition.Y;
        Frames();
        Assert.Equal(1f, bar.txtMessage!.alpha, 3);          // the fade only shows in the last part

        GameLoop.RunSeconds(0.95f);
        Assert.Equal(startX, content.anchoredPosition.X, 3);  // not sliding yet
        // The rise and the fade must both be well under way before the slide starts, while the
        // horizontal position is still the initial one.
        Assert.True(content.anchoredPosition.Y > startY + 40f);
        Assert.True(bar.txtMessage.alpha < 0.5f);

        GameLoop.RunSeconds(0.12f);                           // ~1.07 s: sliding away
        Assert.True(content.anchoredPosition.X < startX);
        Assert.True(bar.gameObject);

        GameLoop.RunSeconds(0.2f);                            // ~1.27 s: gone
        Assert.False(bar.gameObject);
        Assert.Empty(App.snackbars!);
    }

    [Fact]
    public void An_infinite_snackbar_stays_until_hidden_and_hide_may_come_from_another_thread()
    {
        var bar = Snackbar.Show("waiting", Snackbar.DURATION_INFINITE);
        GameLoop.RunSeconds(30f);
        Assert.True(bar.gameObject);
        // The call comes from a worker that has ended before the next check. The bar must still
        // exist then, because no frame has run since; it slides out and is destroyed only as the
        // game loop advances, here within 0.4 seconds.
        var worker = new Thread(bar.Hide);
        worker.Start();
        worker.Join();
        Assert.True(bar.gameObject);
        GameLoop.RunSeconds(0.4f);
        Assert.False(bar.gameObject);
    }

    [Fact]
    public void The_action_button_hides_the_snackbar_then_runs_the_action()
    {
        var ran = 0;
        var bar = Snackbar.Show("undo?", Snackbar.DURATION_LONG).SetAction("Undo", () => ran++);
        Assert.True(bar.btnAction!.gameObject.activeSelf);
        Frames();
        // The action has run by the end of the tap's two frames, while the bar itself is given
        // another 0.3 seconds to slide out before its removal is checked.
        Tap(ScreenCentre((RectTransform)bar.btnAction.transform));
        Assert.Equal(1, ran);
        GameLoop.RunSeconds(0.3f);
        Assert.False(bar.gameObject);
    }

    // ---- message bubble ----

    [Theory]
    [InlineData(300f, 1000f, false, -1f, 1f)]   // near the left edge: opens to the right
    [InlineData(800f, 1000f, false, 1f, 1f)]
    [InlineData(800f, 100f, false, 1f, -1f)]    // near the bottom: mirrored vertically
    [InlineData(800f, 1000f, true, 1f, -1f)]    // upside down is always mirrored vertically
    public void A_bubble_flips_by_the_targets_place(float x, float y, bool upsideDown, float flipX, float flipY)
    {
        // The subtracted vector is half of the target's 200 by 120 size.
        var target = Target(new Vector2(x, y) - new Vector2(100, 60));
        Frames();
        var view = MessageView.Show(target, "Hi", upsideDown)!;
        Assert.Equal(new Vector2(flipX, flipY), view.FlipScale);
        Assert.Equal("MessageView", view.gameObject.name);
        Assert.Equal("Hi", view.txtMessage!.text);
    }

    [Fact]
    public void Tapping_the_element_of_an_open_bubble_closes_it_and_opening_works_again_after_the_guard_frames()
    {
        MessageView? last = null;
        var shows = 0;
        RectTransform? target = null;
        // The variable is declared as null first because the click handler captures it before
        // Target has returned. The handler stores whatever Show returns, so a refused opening
        // leaves null in it.
        target = Target(new Vector2(540, 900), () => { last = MessageView.Show(target!, "Tip"); shows++; });
        Frames();
        var at = ScreenCentre(target);

        Tap(at);
        Assert.NotNull(last);
        var first = last!;
        // The bubble has to survive the frames after the tap that opened it, or that same tap
        // would count as one that closes it.
        Frames(3);
        Assert.True(first.gameObject);

        // Resetting this makes the next check tell the two clicks apart: it stays null only if the
        // second click's own call to Show yields no new bubble.
        last = null;
        Tap(at);                                  // closes, and its own click does not reopen
        Frames();
        Assert.False(first.gameObject);
        Assert.Null(last);

        // The guard counts frames, not seconds. Running two more than its length puts the third
        // tap outside it, so the same button opens a bubble again.
        Frames(MessageView.ReopenGuardFrames + 2);
        Tap(at);
        Assert.NotNull(last);
        Assert.True(last!.gameObject);
    }

    [Fact]
    public void A_bubble_closes_itself_after_its_life_time()
    {
        var view = MessageView.Show(Target(new Vector2(540, 900)), "Soon gone")!;
        GameLoop.RunSeconds(MessageView.LifeTime - 0.1f);
        Assert.True(view.gameObject);
        // This reaches 0.6 seconds past the life time, which leaves room for the bubble to finish
        // closing before its object is checked.
        GameLoop.RunSeconds(0.7f);
        Assert.False(view.gameObject);
    }

    // ---- popup menu ----

    [Theory]
    [InlineData(6, 4)]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void A_menu_shows_one_slot_per_item_up_to_its_slots(int items, int shown)
    {
        var list = Enumerable.Range(0, items).Select(i => new PopupMenuItem("Item " + i, null, ColorType.Blue)).ToList();
        var menu = PopupMenuView.Show(Target(new Vector2(540, 1200)), list)!;
        // The menu's slots exist whatever the number of items, and unused ones are inactive. Six
        // items fill the four slots and the last two are not shown; an empty list shows none.
        Assert.Equal(shown, menu.buttons.Count(b => b.gameObject.activeSelf));
        for (var i = 0; i < shown; i++) Assert.Equal("Item " + i, menu.buttons[i].txtButtonTitle!.text);
    }

    [Fact]
    public void A_menu_button_hides_the_menu_before_running_its_action_and_icon_items_show_an_icon()
    {
        // Nullable on purpose: Assert.False also fails on null, so the final check proves both
        // that the action ran and that the menu was already inactive at that moment.
        bool? menuOpenWhenRun = null;
        PopupMenuView? menu = null;
        menu = PopupMenuView.Show(Target(new Vector2(540, 1200)), new List<PopupMenuItem>
        {
            new("Kick", () => menuOpenWhenRun = menu!.gameObject.activeSelf, ColorType.Red),
            new(ColorType.Green, "Sprites/star", null),
        })!;
        Frames(2);
        var icon = menu.buttons[1];
        Assert.True(icon.imgIcon!.enabled);
        Assert.False(icon.txtButtonTitle!.enabled);
        Assert.NotNull(icon.imgIcon.sprite);
        Assert.Equal(200f, icon.layoutElement!.preferredWidth);
        Assert.Equal(200f, icon.layoutElement.preferredHeight);

        Tap(ScreenCentre((RectTransform)menu.buttons[0].transform));
        Assert.False(menuOpenWhenRun);
    }

    [Fact]
    public void A_menu_item_of_a_colour_without_a_button_sprite_is_logged_as_an_error()
    {
        // Show must get through the missing sprite without throwing; the problem is reported only
        // in the error log, with the colour's name in the message.
        PopupMenuView.Show(Target(new Vector2(540, 1200)), new List<PopupMenuItem> { new("Odd", null, ColorType.Yellow) });
        Assert.Contains(LogSink.Errors, e => e.Contains("Yellow"));
    }
}
