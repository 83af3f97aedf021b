namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// The opener of each queue kind, registered by the popup that owns it (for example the daily reward registers
/// <c>item => DailyRewardPopup.Open()</c>). An opener shows its popup through <see cref="UIController.ShowPage{T}"/>
/// and sets the popup's onHide to <see cref="PopupQueueManager.ShowNextPopup"/>.
/// </summary>
public static class PopupQueueOpeners
{
    private static readonly Dictionary<PopupQueueType, Action<PopupQueueItem>> Openers = new();

    public static void Register(PopupQueueType type, Action<PopupQueueItem> opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        if (type == PopupQueueType.None) throw new ArgumentException("None is never queued.", nameof(type));
        lock (Openers) Openers[type] = opener;
    }

    public static void Unregister(PopupQueueType type)
    {
        lock (Openers) Openers.Remove(type);
    }

    public static bool TryGet(PopupQueueType type, out Action<PopupQueueItem>? opener)
    {
        lock (Openers) return Openers.TryGetValue(type, out opener);
    }

    public static void Clear()
    {
        lock (Openers) Openers.Clear();
    }
}
