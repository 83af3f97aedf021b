namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>The border colours of outlined text.</summary>
public enum FontBorderColor
{
    Yellow = 0,
    Purple = 1,
    Blue = 2,
    Green = 3,
    Red = 4,
    Black = 5,
    Gold = 6,
    Gray = 7,
    LightPurple = 8,
    Brown = 9,
}
