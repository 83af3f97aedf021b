using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>An integer stepper: minus and plus buttons around a value clamped to its bounds.</summary>
public sealed class StepperView : Behaviour
{
    private Button? _dec, _inc;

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

    public void SetDelegate(IStepperDelegate? stepperDelegate) => mStepperDelegate = stepperDelegate;

    public void SetDataSource(IStepperDataSource? dataSource)
    {
        mStepperDataSource = dataSource;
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
        if (currentValue != before) mStepperDelegate?.OnValueChanged(this, currentValue);
    }

    private void UpdateBounds()
    {
        if (currentValue < minValue) currentValue = minValue;
        if (currentValue > maxValue) currentValue = maxValue;
        if (textValue is null) return;
        textValue.text = mStepperDataSource?.GetValueText(this, currentValue)
                         ?? string.Format(CultureInfo.InvariantCulture, "{0}", currentValue);
    }
}
