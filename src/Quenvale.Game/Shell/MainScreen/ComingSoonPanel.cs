/*
 * Draws a placeholder card for a tab: a paper panel with the tab's title above a localized
 * coming-soon text.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>A tab whose screen is not built yet says so plainly.</summary>
public sealed class ComingSoonPanel : UIPanel
{
    public string title { get; private set; } = string.Empty;

    /// <summary>
    /// Adds a new card under the panel's own transform at each call and removes none, so a second
    /// call would stack another card on the first.
    /// </summary>
    public void Build(string tabTitle)
    {
        title = tabTitle;
        var root = (RectTransform)transform;
        var card = UiStyle.Panel("Card", root, new Vector2(0, 80), new Vector2(820, 560), UiStyle.Paper);
        UiStyle.Label("Title", card.rectTransform, tabTitle, UiStyle.FontTitle, UiStyle.Header, new Vector2(0, 150), new Vector2(760, 120));
        UiStyle.Label("Text", card.rectTransform, ScriptLocalization.GENERAL_COMING_SOON, UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, -40), new Vector2(760, 200));
    }
}
