/*
 * Builds widgets under the fixture's controller, drives them with simulated pointer input and game
 * time, and compares what they show with worked values. Time moves only when a test calls Frames
 * or GameLoop.RunSeconds, so each timed check depends on the steps before it. The tests of static
 * helpers such as CurveTitle.Bend, FPSDisplay.FormatFps and FontMaterials.ColorForRank need no
 * running loop. App.snackbars, ProjectSettings.Current and FPSDisplay.sInstance are static state
 * that reaches beyond a single widget, so the order of setup and destruction matters around them.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Ui;

public sealed class WidgetTests : UiFixture
{
    public WidgetTests()
    {
        // The list is static, so a message left by an earlier test would spoil the exact count
        // checked in the name field test.
        App.snackbars = null;
        Initialise();
    }

    public override void Dispose()
    {
        // Cleared on the way out as well, so that the next test class does not inherit the
        // messages.
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Averages the opposite corners 0 and 2 and multiplies by the root canvas's scale factor to
    /// turn canvas units into the pixels the pointer uses. Corners (100, 200) and (400, 340) give
    /// (250, 270), or (500, 540) at a factor of 2. With no canvas above, the factor is 1.
    /// </summary>
    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        return (c[0] + c[2]) / 2f * (rt.gameObject.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f);
    }

    // ---- press feedback ----

    [Fact]
    public void A_button_shrinks_while_pressed_and_springs_back_only_while_interactable()
    {
        var button = UiStyle.Button("B", Controller.parent!, "Go", ColorType.Green, Vector2.Zero, new Vector2(300, 140), null);
        var rt = (RectTransform)button.transform;
        Frames();
        // Measured once at full size and reused, so every press and release in the test lands on
        // the same point.
        var at = ScreenCentre(rt);

        Input.FeedPointerDown(at);
        // A tenth of a second must be enough for the scale to settle, since the next check
        // compares it to three decimals.
        GameLoop.RunSeconds(0.1f);
        Assert.Equal(0.95f, rt.localScale.X, 3);
        Input.FeedPointerUp(at);
        GameLoop.RunSeconds(0.1f);
        Assert.Equal(1f, rt.localScale.X, 3);

        // The same press on a disabled button must leave the scale at 1, which shows that the
        // feedback depends on this flag and not only on the pointer.
        button.interactable = false;
        Input.FeedPointerDown(at);
        GameLoop.RunSeconds(0.1f);
        Assert.Equal(1f, rt.localScale.X, 3);
        // Ends the press, so the simulated pointer is not left held down.
        Input.FeedPointerUp(at);
        Frames();
    }

    [Fact]
    public void Destroying_a_pressed_button_stops_its_scale_tween()
    {
        var button = UiStyle.Button("B", Controller.parent!, "Go", ColorType.Green, Vector2.Zero, new Vector2(300, 140), null);
        var rt = (RectTransform)button.transform;
        Frames();
        Input.FeedPointerDown(ScreenCentre(rt));
        Frames();
        // Proves that the tween is still running after the press. Without this check the last
        // assertion would also pass if no tween had ever started.
        Assert.True(Tweens.IsTweening(rt));
        EngineObject.Destroy(button.gameObject);
        // Gives the loop a chance to carry out the destruction. The destroyed transform still
        // serves as the key for looking up its tween.
        Frames();
        Assert.False(Tweens.IsTweening(rt));
    }

    // ---- stepper ----

    private sealed class Recorder : IStepperDelegate, IStepperDataSource
    {
        /// <summary>
        /// Keeps every reported value in order, so a test can tell a missing call from a repeated
        /// one.
        /// </summary>
        public readonly List<int> Changes = new();
        public void OnValueChanged(StepperView stepper, int value) => Changes.Add(value);
        public string GetValueText(StepperView stepper, int value) => value + " pcs";
    }

    /// <summary>
    /// The range is 1 to 5. Stepping down from 4 by 2 gives 2, inside the range, so the full step
    /// is taken. Stepping from 2 by 1 lands exactly on the minimum, which still counts as a change
    /// and is reported.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true, 5, true)]     // a step past the maximum stops at it
    [InlineData(5, 2, true, 5, false)]    // at the maximum: no change, no call
    [InlineData(1, 2, false, 1, false)]   // at the minimum
    [InlineData(4, 2, false, 2, true)]
    [InlineData(2, 1, false, 1, true)]
    public void Stepping_stays_in_bounds_and_tells_the_delegate_only_of_changes(int start, int step, bool up, int expected, bool told)
    {
        var stepper = StepperView.Create(Controller.parent!, Vector2.Zero, 1, 5);
        stepper.tickness = step;
        var recorder = new Recorder();
        // Attached before the start value is set, so the rows that expect no call also show that
        // SetCurrentValue does not report to the delegate.
        stepper.SetDelegate(recorder);
        stepper.SetCurrentValue(start);
        if (up) stepper.Increment(); else stepper.Decrement();
        Assert.Equal(expected, stepper.currentValue);
        // With no data source set, the stepper shows the bare number.
        Assert.Equal(expected.ToString(), stepper.textValue!.text);
        // The whole list is compared, so a second call for the same step would fail too.
        Assert.Equal(told ? new[] { expected } : Array.Empty<int>(), recorder.Changes);
    }

    [Fact]
    public void The_buttons_step_the_value_set_current_value_does_not_clamp_and_reload_does()
    {
        var stepper = StepperView.Create(Controller.parent!, Vector2.Zero, 1, 5);
        var recorder = new Recorder();
        stepper.SetDelegate(recorder);
        // The range ends at 5, yet 9 is kept and shown: the caller of SetCurrentValue is
        // responsible for the bounds.
        stepper.SetCurrentValue(9);
        Assert.Equal("9", stepper.textValue!.text);
        stepper.SetDataSource(recorder);           // clamps and shows the data source's text
        Assert.Equal(5, stepper.currentValue);
        Assert.Equal("5 pcs", stepper.textValue.text);
        // Clamping from 9 to 5 changed the value without a report, so a delegate cannot rely on
        // hearing about corrections made by a reload.
        Assert.Empty(recorder.Changes);

        Frames();
        // Invokes the click event directly, which tests the button's wiring to the stepper without
        // any pointer input. No step was set here, so going from 5 to 4 also pins the default step
        // at 1.
        stepper.btnDecrement!.onClick.Invoke();
        Assert.Equal(4, stepper.currentValue);
        Assert.Equal("4 pcs", stepper.textValue.text);
        Assert.Equal(new[] { 4 }, recorder.Changes);
    }

    // ---- aspect ratio ----

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 600f, 300f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 800f, 400f)]
    [InlineData(AspectMode.None, 2f, -1f, -1f)]
    [InlineData(AspectMode.FitInParent, 2f, -1f, -1f)]
    [InlineData(AspectMode.WidthControlsHeight, 0f, 600f, 600f)]   // a ratio of zero is read as 1, never a division by zero
    public void An_aspect_element_wishes_for_the_size_its_ratio_gives(AspectMode mode, float ratio, float width, float height)
    {
        // The parent's 600 by 400 is the source of the expected sizes. When width controls, 600 /
        // 2 = 300 high; when height controls, 400 × 2 = 800 wide. The modes that expect -1 express
        // no wish, and the child's own 10 by 10 plays no part.
        var parent = UiStyle.Element("Parent", Controller.parent!, Vector2.Zero, new Vector2(600, 400));
        var child = UiStyle.Element("Child", parent, Vector2.Zero, new Vector2(10, 10));
        var element = child.gameObject.AddComponent<AspectRatioLayoutElement>();
        element.m_AspectMode = mode;
        element.m_AspectRatio = ratio;
        // Runs the layout at once, so the preferred sizes can be read without waiting for a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        Assert.Equal(width, element.preferredWidth, 2);
        Assert.Equal(height, element.preferredHeight, 2);
    }

    [Fact]
    public void In_a_column_an_aspect_element_takes_the_columns_width_and_its_ratios_height()
    {
        var column = UiStyle.Element("Column", Controller.parent!, Vector2.Zero, new Vector2(700, 1000));
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // The group must set both sizes itself, or the box would keep the zero size it is created
        // with.
        layout.childControlWidth = layout.childControlHeight = true;
        // Keeps the group from handing the column's spare height to the box, which would hide the
        // height that comes from the ratio.
        layout.childForceExpandHeight = false;
        var box = UiStyle.Element("Box", column, Vector2.Zero, Vector2.Zero);
        box.gameObject.AddComponent<AspectRatioLayoutElement>().m_AspectMode = AspectMode.WidthControlsHeight;
        box.GetComponent<AspectRatioLayoutElement>()!.m_AspectRatio = 3.5f;
        Frames(2);
        // The column gives its full width of 700, and 700 / 3.5 = 200 is the height.
        Assert.Equal(700f, box.rect.width, 1);
        Assert.Equal(200f, box.rect.height, 1);
    }

    // ---- streak counter ----

    [Fact]
    public void The_streak_badge_slides_out_with_the_old_count_pops_to_the_new_one_and_hides_after_returning()
    {
        var streak = StreakIncrementLayout.Create(Controller.parent!);
        // The first number is the count shown while sliding out, the second the one it pops to.
        streak.Show(2, 3);
        Assert.True(streak.goThis!.activeSelf);
        Assert.Equal("x2", streak.txtStreak!.text);
        Assert.Equal(new Vector3(1f, 1.1f, 1f), streak.rtThis!.localScale);

        // The small margin carries the clock just past the end of the slide but not into the text
        // change, so the old count must still be there.
        GameLoop.RunSeconds(StreakIncrementLayout.SlideDuration + 0.02f);
        Assert.Equal(StreakIncrementLayout.SlideX, streak.rtThis.anchoredPosition.X, 1);
        Assert.Equal("x2", streak.txtStreak.text);
        Assert.False(streak.goParticle!.activeSelf);

        GameLoop.RunSeconds(StreakIncrementLayout.PopDuration + 0.05f);
        Assert.Equal("x3", streak.txtStreak.text);
        Assert.True(streak.goParticle.activeSelf);
        Assert.Equal(StreakIncrementLayout.SlideX, streak.rtThis.anchoredPosition.X, 1);   // still holding

        // The margins of the two earlier runs, 0.07 seconds together, carry over and take the
        // clock past the end of the return without adding one here.
        GameLoop.RunSeconds(StreakIncrementLayout.HoldBeforeReturn + StreakIncrementLayout.ReturnDuration);
        Assert.Equal(0f, streak.rtThis.anchoredPosition.X, 1);
        Assert.False(streak.goThis.activeSelf);
        Assert.False(streak.goParticle.activeSelf);
    }

    // ---- curve title ----

    [Fact]
    public void A_flat_curve_leaves_every_letter_unturned_on_the_baseline()
    {
        var flat = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(1, 0));
        var poses = CurveTitle.Bend("Top Team", 60f, true, flat, 3f);
        Assert.Equal(7, poses.Count);                       // the space has no letter
        Assert.All(poses, p => { Assert.Equal(0f, p.Angle); Assert.Equal(0f, p.Position.Y); });
        // Pairs each letter with its right neighbour. Seven poses give six pairs, and strict
        // growth rules out letters that swap places or share one.
        Assert.True(poses.Zip(poses.Skip(1)).All(pair => pair.First.Position.X < pair.Second.Position.X));
    }

    [Fact]
    public void The_default_arch_raises_the_middle_and_turns_the_ends_towards_it()
    {
        // An odd number of letters puts index 3 exactly in the middle, where the arch is at its
        // peak.
        var poses = CurveTitle.Bend("ABCDEFG", 60f, false, CurveTitle.DefaultCurve(), 2f);
        var first = poses[0];
        var middle = poses[3];
        var last = poses[^1];
        Assert.InRange(first.Angle, 1f, 89f);                // rising: counter-clockwise
        Assert.InRange(last.Angle, 271f, 359f);              // falling: 360 minus the angle
        // Angles run from 0 to 360, so a turn of 20 degrees at the start must be matched by 340 at
        // the end.
        Assert.Equal(first.Angle, 360f - last.Angle, 1);     // a symmetric arch
        Assert.Equal(20f, middle.Position.Y, 1);             // curve 1 × scale 2 × 10
        Assert.True(middle.Position.Y > first.Position.Y);
    }

    [Fact]
    public void Copying_a_curve_keeps_its_keys_but_not_its_identity()
    {
        var curve = CurveTitle.DefaultCurve();
        var copy = CurveTitle.CopyAnimationCurve(curve);
        Assert.NotSame(curve, copy);
        Assert.Equal(curve.keys, copy.keys);
        copy.AddKey(0.25f, 5f);
        // The added key must reach only the copy. If the two shared their key storage, the first
        // curve would now have four.
        Assert.Equal(3, curve.length);
    }

    [Fact]
    public void An_empty_init_shows_the_terms_translation_and_an_inactive_title_bends_once_shown()
    {
        var holder = UiStyle.Element("Holder", Controller.parent!, Vector2.Zero, new Vector2(800, 200));
        // Switched off before the component is added, so the title is initialised while inactive
        // and has to put off its bending.
        holder.gameObject.SetActive(false);
        var text = UiStyle.Label("Title", holder, "", 60f, UiStyle.Ink, Vector2.Zero, new Vector2(780, 180));
        var title = holder.gameObject.AddComponent<CurveTitle>();
        title.titleText = text;
        title.title = "GENERAL_SUCCESS";
        title.Init("");
        // Compared with the manager's own answer and not with fixed words, so the translation can
        // be reworded freely.
        Assert.Equal(LocalizationManager.GetTranslation("GENERAL_SUCCESS"), text.text);
        Frames(3);
        Assert.Null(text.transform.Find(CurveTitle.GlyphsName));

        holder.gameObject.SetActive(true);
        Frames(3);
        var glyphs = text.transform.Find(CurveTitle.GlyphsName);
        Assert.NotNull(glyphs);
        // Each visible character gets one child; whitespace gets none.
        Assert.Equal(text.text.Count(c => !char.IsWhiteSpace(c)), glyphs!.childCount);

        title.SetTitle("New");
        GameLoop.RunSeconds(0.1f);
        // Children of the old title may still be listed after their objects are destroyed. A
        // destroyed object converts to false, so only the three live letters of the new title are
        // counted.
        Assert.Equal(3, glyphs.children.Count(c => (bool)c.gameObject));
    }

    // ---- frames per second ----

    [Theory]
    [InlineData(61, 1f, "FPS: 61")]
    [InlineData(125, 2f, "FPS: 62")]   // 62.5: halves go to the even neighbour
    [InlineData(127, 2f, "FPS: 64")]   // 63.5
    [InlineData(10, 0f, "FPS: 0")]
    public void The_frame_rate_is_rounded_half_to_even(int frames, float seconds, string expected) =>
        Assert.Equal(expected, FPSDisplay.FormatFps(frames, seconds));

    [Fact]
    public void The_readout_measures_only_while_the_setting_is_on_and_a_second_display_removes_itself()
    {
        var off = FPSDisplay.Create();
        // Longer than the 1.2 seconds that yield a reading below, so the empty text comes from the
        // setting and not from too short a wait.
        GameLoop.RunSeconds(1.5f);
        Assert.Equal("", off.mFPS);
        Assert.Null(off.style);

        ProjectSettings.Current = ProjectSettings.Current with { IsFpsEnabled = true };
        // The first display has to be gone before the next is created, or the new one would count
        // as the second and remove itself.
        EngineObject.Destroy(off.gameObject);
        Frames();
        var display = FPSDisplay.Create();
        GameLoop.RunSeconds(1.2f);
        Assert.Equal("FPS: 60", display.mFPS);
        Assert.Equal("FPS: 60", display.style!.text);
        // Four percent of the screen height in whole-number arithmetic, so the fraction is
        // dropped: a height of 1080 gives 43.
        Assert.Equal(Screen.height * 4 / 100, display.style.fontSize);

        var second = new GameObject("Second").AddComponent<FPSDisplay>();
        Frames();
        // The newcomer gives way and the instance stays with the display that came first.
        Assert.False(second.gameObject);
        Assert.Same(display, FPSDisplay.sInstance);
    }

    // ---- small tables ----

    [Theory]
    [InlineData(-1, 300f)]
    [InlineData(0, 200f)]
    [InlineData(3, 268f)]
    [InlineData(5, 300f)]
    [InlineData(6, 300f)]
    public void Panel_sizes_follow_the_character_count(int count, float width) =>
        Assert.Equal(new Vector2(width, 115f), UIHelper.GetPanelSize(count));

    /// <summary>
    /// Support goes by the exact character and not by its letter: capital Æ is kept while small æ
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('Z', true)]
    [InlineData('7', true)]
    [InlineData('_', true)]
    [InlineData('Æ', true)]
    [InlineData('İ', true)]
    [InlineData('ş', true)]
    [InlineData('#', false)]
    [InlineData('æ', false)]
    [InlineData('€', false)]
    [InlineData('-', false)]
    [InlineData('漢', false)]
    public void Name_fields_keep_only_supported_characters(char typed, bool kept)
    {
        var result = InputValidator.OnValidateInput("Name", 4, typed);
        Assert.Equal(kept ? typed : '\0', result);
        // A refused character adds exactly one message and a kept one adds none. The list may
        // still be null when nothing was shown, which counts as zero.
        Assert.Equal(kept ? 0 : 1, App.snackbars?.Count ?? 0);
    }

    /// <summary>
    /// The first three ranks have fixed colours even when the row is the player's own, as ranks 2
    /// and 3 show. Below them the last two arguments decide: the first is for other players, the
    /// second for one's own row.
    /// </summary>
    [Theory]
    [InlineData(1, false, FontBorderColor.Gold)]
    [InlineData(2, true, FontBorderColor.Gray)]
    [InlineData(3, true, FontBorderColor.Yellow)]
    [InlineData(7, false, FontBorderColor.Purple)]
    [InlineData(7, true, FontBorderColor.Green)]
    public void Leaderboard_rows_get_their_ranks_colour(int rank, bool mine, FontBorderColor expected) =>
        Assert.Equal(expected, FontMaterials.ColorForRank(rank, mine, FontBorderColor.Purple, FontBorderColor.Green));
}
