namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>Told when a stepper's value changes by its buttons.</summary>
public interface IStepperDelegate
{
    void OnValueChanged(StepperView stepper, int value);
}

/// <summary>Gives the text a stepper shows for a value.</summary>
public interface IStepperDataSource
{
    string GetValueText(StepperView stepper, int value);
}
