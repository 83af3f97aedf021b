/*
 * Holds an integer that two buttons move by tickness within minValue and maxValue. Clicks run
 * Increment or Decrement into Step, which clamps and redraws through UpdateBounds and then tells
 * the delegate if the value really changed. The label comes from the data source when there is
 * one, else from the plain number. Setting bounds or currentValue redraws nothing by itself, so
 * call ReloadData afterwards.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>An integer stepper: minus and plus buttons around a value clamped to its bounds.</summary>
public sealed class StepperView : Behaviour
{
    private Button? _dec, _inc;

    /// <summary>
    /// Assigning the button is what connects its clicks to Decrement; btnIncrement works the same
    /// way for Increment.
    /// </summary>
    public Button? btnDecrement { get => _dec; set { _dec = value; value?.onClick.AddListener(Decrement); } }
    public Button? btnIncrement { get => _inc; set { _inc = value; value?.onClick.AddListener(Increment); } }
    public Text? textValue { get; set; }
    public int minValue { get; set; }
    public int maxValue { get; set; } = 10;
    public int currentValue { get; set; }
    public int tickness { get; set; } = 1;
    public IStepperDelegate? mStepperDelegate { get; private set; }
    public IStepperDataSource? mStepperDataSource { get; private set; }

    protected override void OnEnable() => UpdateBounds();

    /// <summary>
    /// The standard stepper under <paramref name="parent"/>: a red minus button, a white value box and a green plus
    /// button in a row <paramref name="width"/> wide, centred at <paramref name="position"/>.
    /// </summary>
    public static StepperView Create(Transform parent, Vector2 position, int minValue, int maxValue, float width = 610f, float height = 150f)
    {
        var row = UiStyle.Element("Stepper", parent, position, new Vector2(width, height));
        var stepper = row.gameObject.AddComponent<StepperView>();
        stepper.minValue = minValue;
        stepper.maxValue = maxValue;
        // With the default 610 x 150, side is 230, so each button's outer edge falls at 305, the
        // row's end. The value box below is 610 - 300 - 60 = 250 wide, which leaves a gap of 30 on
        // both sides.
        var side = (width - height) / 2f;
        stepper.btnDecrement = SignButton("Minus", row, ColorType.Red, new Vector2(-side, 0), height, plus: false);
        stepper.btnIncrement = SignButton("Plus", row, ColorType.Green, new Vector2(side, 0), height, plus: true);
        var box = UiStyle.Panel("ValueBox", row, Vector2.Zero, new Vector2(width - 2 * height - 60, height), Color.white, UiStyle.RadiusSmall);
        box.raycastTarget = false;
        // The label starts empty and is not filled here; SetDataSource, ReloadData,
        // SetCurrentValue or a step writes the first text.
        stepper.textValue = UiStyle.Label("Value", box.rectTransform, "", UiStyle.FontTitle + 10, UiStyle.Ink, Vector2.Zero,
            box.rectTransform.sizeDelta - new Vector2(20, 20), bold: true);
        return stepper;
    }

    /// <summary>A square button whose sign is drawn as thick bars (a font's minus is too thin to read at a glance).</summary>
    private static Button SignButton(string name, Transform parent, ColorType color, Vector2 position, float size, bool plus)
    {
        var button = UiStyle.Button(name, parent, "", color, position, new Vector2(size, size), null);
        var face = button.transform.Find("Face")!;
        var rim = UiStyle.ButtonColors(color).rim;
        var length = size * 0.5f;
        var thickness = size * 0.15f;
        // A plus is the minus bar with an upright one across it. At size 150 the bars are 75 by
        // 22.5.
        var bars = plus ? new[] { new Vector2(length, thickness), new Vector2(thickness, length) } : new[] { new Vector2(length, thickness) };
        // All rims are made before any sign bar, so that in a plus the rim of one bar does not
        // cover the other. Raycasts are off so that the bars do not take the button's taps.
        foreach (var bar in bars) UiStyle.Panel("SignRim", face, new Vector2(0, -3), bar + new Vector2(8, 8), rim, thickness / 2 + 4).raycastTarget = false;
        foreach (var bar in bars) UiStyle.Panel("Sign", face, Vector2.Zero, bar, Color.white, thickness / 2).raycastTarget = false;
        return button;
    }

    public void SetDelegate(IStepperDelegate? stepperDelegate) => mStepperDelegate = stepperDelegate;

    public void SetDataSource(IStepperDataSource? dataSource)
    {
        mStepperDataSource = dataSource;
        // Redraws at once, so the new source's text shows without waiting for a step.
        UpdateBounds();
    }

    public void ReloadData() => UpdateBounds();

    /// <summary>Shows the value as a plain number: no clamping, no data source, no delegate call.</summary>
    public void SetCurrentValue(int value)
    {
        currentValue = value;
        if (textValue is not null) textValue.text = string.Format(CultureInfo.InvariantCulture, "{0}", value);
    }

    public void Increment() => Step(+tickness);

    public void Decrement() => Step(-tickness);

    private void Step(int delta)
    {
        var before = currentValue;
        currentValue += delta;
        UpdateBounds();
        // Compared after clamping: at 10 with a maximum of 10, a plus click changes nothing and
        // makes no call, while from 9 with tickness 3 the delegate gets 10, not 12. The label is
        // already up to date by then.
        if (currentValue != before) mStepperDelegate?.OnValueChanged(this, currentValue);
    }

    private void UpdateBounds()
    {
        if (currentValue < minValue) currentValue = minValue;
        // Checked last, so the maximum wins if the bounds cross: minimum 5 and maximum 3 give 3.
        if (currentValue > maxValue) currentValue = maxValue;
        if (textValue is null) return;
        textValue.text = mStepperDataSource?.GetValueText(this, currentValue)
                         ?? string.Format(CultureInfo.InvariantCulture, "{0}", currentValue);
    }
}
