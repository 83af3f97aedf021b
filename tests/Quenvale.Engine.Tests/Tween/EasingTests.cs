/*
 * Pins down the easing functions, the animation curve and the lookup of custom easings. The
 * built-in types are checked at both ends, then against values worked out by hand in between, with
 * extra care where a formula is pieced together or has a special end point. The curve tests cover
 * interpolation, clamping and steps, on which the custom easing tests then rely.
 */
using Quenvale.Engine.Tween;

namespace Quenvale.Engine.Tests.Tween;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added type is covered without touching the test.
    /// </summary>
    public static TheoryData<TMEase.Type> AllTypes()
    {
        var data = new TheoryData<TMEase.Type>();
        foreach (var t in Enum.GetValues<TMEase.Type>()) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_type_starts_at_zero_and_ends_at_one(TMEase.Type type)
    {
        Assert.Equal(0f, TMEase.Interpolate(0f, type), 4);
        Assert.Equal(1f, TMEase.Interpolate(1f, type), 4);
        // Asking twice must give one shared function object, not a new one per call.
        Assert.Same(TMEase.GetFunction(type), TMEase.GetFunction(type));
    }

    /// <summary>
    /// Values follow from the formulas. QuadIn is 0.5² = 0.25 and ExpoIn is 2^-5 = 0.03125.
    /// QuadOutIn gives 2·0.25² = 0.125 and 1 - 2·0.25² = 0.875, so it is slow at both ends. Back
    /// types leave the 0 to 1 range: 0.5³ - 0.5·sin(π/2) = -0.375. BounceIn mirrors BounceOut: 1 -
    /// 0.3025 = 0.6975.
    /// </summary>
    [Theory]
    [InlineData(TMEase.Type.QuadIn, 0.5f, 0.25f)]
    [InlineData(TMEase.Type.QuadOut, 0.5f, 0.75f)]
    [InlineData(TMEase.Type.QuadOutIn, 0.25f, 0.125f)]
    [InlineData(TMEase.Type.QuadOutIn, 0.75f, 0.875f)]
    [InlineData(TMEase.Type.CubicIn, 0.5f, 0.125f)]
    [InlineData(TMEase.Type.CubicInOut, 0.75f, 0.9375f)]
    [InlineData(TMEase.Type.QuartOut, 0.5f, 0.9375f)]
    [InlineData(TMEase.Type.QuintInOut, 0.25f, 0.015625f)]
    [InlineData(TMEase.Type.SineInOut, 0.5f, 0.5f)]
    [InlineData(TMEase.Type.SineOut, 0.5f, 0.70710677f)]
    [InlineData(TMEase.Type.CircOut, 0.5f, 0.8660254f)]
    [InlineData(TMEase.Type.CircInOut, 0.25f, 0.0669873f)]
    [InlineData(TMEase.Type.ExpoIn, 0.5f, 0.03125f)]
    [InlineData(TMEase.Type.ExpoInOut, 0.25f, 0.015625f)]
    [InlineData(TMEase.Type.BackIn, 0.5f, -0.375f)]
    [InlineData(TMEase.Type.BackOut, 0.5f, 1.375f)]
    [InlineData(TMEase.Type.BackInOut, 0.25f, -0.1875f)]
    [InlineData(TMEase.Type.BounceOut, 0.2f, 0.3025f)]
    [InlineData(TMEase.Type.BounceIn, 0.8f, 0.6975f)]
    [InlineData(TMEase.Type.BounceInOut, 0.5f, 0.5f)]
    [InlineData(TMEase.Type.ElasticOut, 0.5f, 1.0220970f)]
    public void Mid_values(TMEase.Type type, float p, float expected) =>
        Assert.Equal(expected, TMEase.Interpolate(p, type), 4);

    [Fact]
    public void Expo_end_points_are_exact()
    {
        // The plain formula 2^(10(p - 1)) gives about 0.00098 at 0, so zero needs its own case.
        // The last check shows that a tiny p above zero still follows the formula.
        Assert.Equal(0f, TMEase.Interpolate(0f, TMEase.Type.ExpoIn));
        Assert.Equal(1f, TMEase.Interpolate(1f, TMEase.Type.ExpoOut));
        Assert.Equal(MathF.Pow(2f, -10f), TMEase.Interpolate(1e-7f, TMEase.Type.ExpoIn), 5);
    }

    [Theory]
    [InlineData(4f / 11f)]
    [InlineData(8f / 11f)]
    [InlineData(0.9f)]
    public void Bounce_pieces_meet_at_one(float p)
    {
        Assert.Equal(1f, TMEase.BounceEaseOut(p), 4);
        // Taking one off the bits of a positive float gives the next smaller float, so the piece
        // on the other side of the joint is checked too.
        Assert.Equal(1f, TMEase.BounceEaseOut(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(p) - 1)), 4);
    }

    [Fact]
    public void Curve_is_cubic_hermite_with_tangents_and_holds_its_ends()
    {
        var smooth = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // With flat tangents the curve is 3t² - 2t³, which is 0.27 - 0.054 = 0.216 at 0.3.
        Assert.Equal(3f * 0.09f - 2f * 0.027f, smooth.Evaluate(0.3f), 5);
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);
        Assert.Equal(0f, line.Evaluate(-1f));
        Assert.Equal(4f, line.Evaluate(9f));
        // An infinite tangent turns the segment into a step: the value stays 1 until the next key.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.9f));
    }

    [Fact]
    public void Curve_easing_reads_the_curve_over_its_own_length()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        var ease = new AnimationCurveEasingFunction(curve);
        // The curve is 2 long, so progress 0.5 is read at time 1 and gives 0.5; read at time 0.5
        // it would give 0.25.
        Assert.Equal(0.5f, ease.Interpolate(0.5f), 5);
    }

    [Fact]
    public void Missing_custom_easing_logs_and_falls_back_to_a_smooth_step()
    {
        GameLoop.Reset(new ManualClock());
        var log = new MemoryLogSink();
        Log.Sink = log;
        var settings = new EasingSettings();
        settings.customEasingFunctions.Add(new CustomEasingFunction("Dock Rotation Easing", AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        // A constant 5 under the same name, so the lookup below would return 5 instead of 0.25 if
        // the later entry won.
        settings.customEasingFunctions.Add(new CustomEasingFunction("Dock Rotation Easing", AnimationCurve.Linear(0f, 5f, 1f, 5f)));
        new GameObject("easing").AddComponent(new CustomEasing(settings));

        var fallback = CustomEasing.GetCustomEasingFunction("Dock Easing");
        Assert.Contains("[Tween]: Custom easing Dock Easing is missing!", log.Errors);
        Assert.Equal(3f * 0.25f - 2f * 0.125f, fallback.Evaluate(0.5f), 5);

        var found = CustomEasing.GetCustomEasingFunction(CustomEasing.NameHash("Dock Rotation Easing"));
        Assert.Equal(0.25f, found.Evaluate(0.25f), 5); // the first entry of a name wins
        // A lookup by hash has no name to report, so the message leaves it out.
        CustomEasing.GetCustomEasingFunction(12345);
        Assert.Contains("[Tween]: Custom easing is missing!", log.Errors);
    }
}
