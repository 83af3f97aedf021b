namespace Quenvale.Game.Foundation.Ui;

/// <summary>One queued popup: its kind, priority (above 0 goes first, higher first), an optional close hook and data.</summary>
public sealed class PopupQueueItem
{
    public PopupQueueItem() { }

    public PopupQueueItem(PopupQueueType type, int priority)
    {
        this.type = type;
        this.priority = priority;
    }

    public PopupQueueItem(PopupQueueType type, object? data, int priority) : this(type, priority) => this.data = data;

    public PopupQueueItem(PopupQueueType type, int priority, Action? onHide) : this(type, priority) => this.onHide = onHide;

    public PopupQueueType type { get; set; }
    public int priority { get; set; }

    /// <summary>Runs once, at the next queue step after this item's popup closed.</summary>
    public Action? onHide { get; set; }

    /// <summary>Handed to the opener (the offer of a single-offer item).</summary>
    public object? data { get; set; }

    public override string ToString() => $"{type} ({priority})";
}
