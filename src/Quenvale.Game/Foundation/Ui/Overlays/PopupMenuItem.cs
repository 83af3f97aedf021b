namespace Quenvale.Game.Foundation.Ui.Overlays;

/// <summary>How a popup-menu button shows its item.</summary>
public enum ViewType
{
    Title = 0,
    Icon = 1,
}

/// <summary>One entry of a popup menu: a titled or an icon button of one of four colours, and its action.</summary>
public sealed class PopupMenuItem
{
    public PopupMenuItem(string title, Action? action, ColorType colorType)
    {
        this.title = title;
        this.action = action;
        this.colorType = colorType;
        viewType = ViewType.Title;
    }

    public PopupMenuItem(ColorType colorType, string iconPath, Action? action)
    {
        this.colorType = colorType;
        this.iconPath = iconPath;
        this.action = action;
        viewType = ViewType.Icon;
    }

    public string title { get; } = "";
    public Action? action { get; }
    public ColorType colorType { get; }
    public ViewType viewType { get; }
    public string iconPath { get; } = "";
}
