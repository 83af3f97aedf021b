namespace Quenvale.Game.Foundation.Ui;

/// <summary>The colour names of buttons, backgrounds and text borders.</summary>
public enum ColorType
{
    Yellow = 0,
    Purple = 1,
    Blue = 2,
    Green = 3,
    Red = 4,
    Black = 5,
}
