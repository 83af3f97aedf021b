namespace Quenvale.Engine.Tutorials;

/// <summary>What advances a stage.</summary>
public enum TutorialTriggerKind
{
    /// <summary>Any tap on the screen (the overlay takes the tap).</summary>
    Tap,
    /// <summary>A named <see cref="TutorialEvent"/> of a source object.</summary>
    ObjectEvent,
    /// <summary>Only <see cref="TutorialSequencer.AdvanceStage"/>.</summary>
    Manual,
    /// <summary>A click of the stage's button.</summary>
    ButtonClick,
}
