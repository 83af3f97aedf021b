/*
 * Exercises small UI, vibration, clipboard and tween helpers against engine objects built in
 * memory. Each test builds its own objects, calls a helper and reads the result back from the
 * component, the preference store or a recording double. The preference store and the native
 * features are static, so the constructor installs a fresh store and Dispose clears both before
 * the base fixture tears down. Tests of timed behaviour advance GameLoop by hand, because nothing
 * moves until frames are run.
 */
using System.Collections;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

public sealed class UiHelperTests : FoundationFixture
{
    /// <summary>
    /// Stands in for the device motor by keeping each requested length in call order, so a test can
    /// check both that a pulse happened and how long it was.
    /// </summary>
    private sealed class CountingVibration : IVibration
    {
        public readonly List<long> Calls = new();
        public bool HasVibrator => true;
        public void Vibrate(long milliseconds) => Calls.Add(milliseconds);
        public void Cancel() { }
    }

    public UiHelperTests() => PlayerPrefs.Use(new PreferenceStore());

    public override void Dispose()
    {
        // These are static slots that would otherwise carry this test's store and doubles into the
        // next one; the base teardown comes last.
        PlayerPrefs.Use(null);
        NativeFeatures.Vibration = null!;
        NativeFeatures.Clipboard = null!;
        base.Dispose();
    }

    [Fact]
    public void ImageChannels()
    {
        var image = GameObject.CreateUI("img").AddComponent<Image>();
        image.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // Channels that are not named keep their value: only alpha goes from 0.4 to 0.9 here, and
        // the next call leaves green and alpha alone.
        image.SetColor(a: 0.9f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), image.color);
        image.SetColor(r: 1f, b: 0f);
        Assert.Equal(new Color(1f, 0.2f, 0f, 0.9f), image.color);
        image.SetDisable(true);
        Assert.Equal(0.5f, image.color.a);
        // Enabling sets alpha to a full 1, not back to the 0.9 the image had before it was
        // disabled.
        image.SetDisable(false);
        Assert.Equal(1f, image.color.a);
        Assert.Equal(0.3f, ColorExtensions.WithAlpha(Color.red, 0.3f).a);
    }

    [Fact]
    public void Vibrate_FollowsTheStoredSwitchOnceTheManagerLoadsItAndUsesTheStylesLength()
    {
        var motor = new CountingVibration();
        NativeFeatures.Vibration = motor;
        // The switch is stored before the manager is created, so the silence below comes from the
        // loaded preference and not from a call to SetVibrationState.
        PreferenceHelper.SetVibrationEnabled(false);
        VibrationManager.Create();
        Vibration.Vibrate(ImpactFeedbackStyle.Medium);
        Assert.Empty(motor.Calls);

        VibrationManager.SetVibrationState(true);
        Assert.True(PreferenceHelper.IsVibrationEnabled());
        Vibration.Vibrate(ImpactFeedbackStyle.Medium);
        Vibration.Vibrate(ImpactFeedbackStyle.Heavy);
        // Medium asks for 70 and Heavy for 40, in call order; the Medium request made while the
        // switch was off left no entry.
        Assert.Equal(new long[] { 70, 40 }, motor.Calls);

        VibrationManager.SetVibrationState(false);
        Assert.False(PreferenceHelper.IsVibrationEnabled());
        Vibration.Vibrate(ImpactFeedbackStyle.Soft);
        Assert.Equal(2, motor.Calls.Count);
    }

    [Fact]
    public void SetLockedRecursive_GreysEveryImageUnderTheObjectButThoseUnderAnInactiveChild()
    {
        var root = GameObject.CreateUI("Button");
        var own = root.AddComponent<Image>();
        var icon = GameObject.CreateUI("Icon").AddComponent<Image>();
        icon.transform.SetParent(root.transform);
        var deep = GameObject.CreateUI("Deep").AddComponent<Image>();
        deep.transform.SetParent(icon.transform);
        var hidden = GameObject.CreateUI("Hidden");
        hidden.transform.SetParent(root.transform);
        var hiddenImage = hidden.AddComponent<Image>();
        // Deactivated after its image is added and parented, so the image is in the hierarchy and
        // is passed over because of its inactive object.
        hidden.SetActive(false);

        root.SetLockedRecursive(true);
        Assert.Equal(new[] { true, true, true, false }, new[] { own, icon, deep, hiddenImage }.Select(i => i.material?.grayscale ?? false));

        // Locks the hidden image directly, so that the recursive unlock has something to leave
        // behind: its material must survive while the other three lose theirs.
        hiddenImage.SetLocked(true);
        root.SetLockedRecursive(false);
        Assert.All(new[] { own, icon, deep }, i => Assert.Null(i.material));
        Assert.NotNull(hiddenImage.material);
    }

    [Fact]
    public void CopyToClipboard_SetsTheText()
    {
        "player-42".CopyToClipboard();
        Assert.Equal("player-42", NativeFeatures.Clipboard.GetText());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 3f)] // top of the first jump
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    public void JumpZ_RisesAndFallsBackOnTopOfTheMove(float p, float expectedHeight)
    {
        // The expected heights fit 4 as a count of single rises and falls: a quarter of the way is
        // one full rise (3), half is back down (0), and the end is on the ground again.
        var z = TweenExtentions.JumpZ(0f, 0f, 3f, 4, p, false);
        Assert.Equal(expectedHeight, z, 4);
        // At full progress the arc adds nothing, so the result is the end height 5 whatever the
        // start height of 1.
        Assert.Equal(5f, TweenExtentions.JumpZ(1f, 5f, 3f, 2, 1f, false), 4);
    }

    [Fact]
    public void DOJumpZ_EndsAtTheTargetAndPeaksAboveIt()
    {
        var t = new GameObject("prop").transform;
        t.position = new Vector3(0, 0, 0);
        var done = false;
        var peak = 0f;
        t.DOJumpZ(new Vector3(2, 4, 1), 3f, 1, 0.5f, false).OnComplete(() => done = true);
        // Sixty frames of 1/60 s give the half-second jump twice its time, so a tween that never
        // completes fails the test instead of hanging it.
        for (var i = 0; i < 60 && !done; i++)
        {
            GameLoop.RunFrames(1, 1f / 60f);
            peak = Math.Max(peak, t.position.Z);
        }
        Assert.True(done);
        Assert.Equal(2f, t.position.X, 3);
        Assert.Equal(4f, t.position.Y, 3);
        Assert.Equal(1f, t.position.Z, 3);
        // The jump's 3 units come on top of the climb from 0 to 1, so a peak above 3 shows that
        // the two are added.
        Assert.True(peak > 3f);
    }

    [Fact]
    public void TweenInitializer_RunsStepsWithoutASceneObjectOfTheCaller()
    {
        var ran = 0;
        // The count rises after the first yield, which leaves time to stop the second routine
        // before it counts; one of the two starts therefore reaches ran.
        IEnumerator Routine()
        {
            yield return null;
            ran++;
        }
        TweenInitializer.StartTweenCoroutine(Routine());
        var stopped = TweenInitializer.StartTweenCoroutine(Routine());
        TweenInitializer.StopTweenCoroutine(stopped);
        GameLoop.RunFrames(2);
        Assert.Equal(1, ran);
        Assert.Same(TweenInitializer.Instance, TweenInitializer.Instance);
    }
}
