/*
 * Looks up a panel size in a fixed table by character count.
 */
using System.Numerics;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>Fixed panel sizes by the number of characters they hold.</summary>
public static class UIHelper
{
    public const float PANEL_HEIGHT = 115f;

    public static readonly Vector2[] PANEL_SIZES =
    [
        new(200, 115), new(215, 115), new(240, 115), new(268, 115), new(285, 115), new(300, 115),
    ];

    /// <summary>
    /// The count is the index, so 2 gives a width of 240; negative counts and those above 5 get the
    /// last entry, 300.
    /// </summary>
    public static Vector2 GetPanelSize(int charactersCount) =>
        charactersCount >= 0 && charactersCount < PANEL_SIZES.Length ? PANEL_SIZES[charactersCount] : PANEL_SIZES[^1];
}
