namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>How an aspect-ratio element ties its two sizes together.</summary>
public enum AspectMode
{
    None = 0,
    WidthControlsHeight = 1,
    HeightControlsWidth = 2,
    FitInParent = 3,
    EnvelopeParent = 4,
}
