/*
 * Holds the parts of one menu slot and forwards its button's click to whatever onClick holds at
 * that moment, so PopupMenuView can assign the action after building.
 */
using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Overlays;

/// <summary>One button slot of a popup menu.</summary>
public sealed class PopupMenuButton : Behaviour
{
    public Button? btnThis { get; set; }
    public Image? imgButton { get; set; }
    public Image? imgIcon { get; set; }
    public Text? txtButtonTitle { get; set; }
    public LayoutElement? layoutElement { get; set; }
    public Action? onClick { get; set; }

    protected override void Start() => btnThis?.onClick.AddListener(() => onClick?.Invoke());
}
