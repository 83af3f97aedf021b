using Quenvale.Engine;

namespace Quenvale.Game.Shell.Notifications;

/// <summary>
/// The in-game banners, one at a time, first in first out, while the player is on the home tab. The banner widget
/// lives while the queue runs; a widget that cannot be made shows nothing and empties the queue.
/// </summary>
public static class NotificationManager
{
    private static readonly Queue<Notification> Waiting = new();

    public static NotificationWindow? window { get; private set; }
    public static bool isQueueRuning { get; private set; }

    /// <summary>Makes the banner widget (the window's own unless a test puts another here).</summary>
    public static Action<Action<NotificationWindow?>> CreateWindow { get; set; } = NotificationWindow.CreateNew;

    static NotificationManager()
    {
        GameLoop.Resetting += Reset;
    }

    public static int Count => Waiting.Count;

    public static void Reset()
    {
        Waiting.Clear();
        window = null;
        isQueueRuning = false;
        CreateWindow = NotificationWindow.CreateNew;
    }

    public static void AddNotificationToQueue(Notification notification)
    {
        Waiting.Enqueue(notification);
        if (!isQueueRuning) RunQueue();
    }

    private static void RunQueue()
    {
        isQueueRuning = true;
        if (window is { } w && w)
        {
            ContinueToNextNotification();
            return;
        }
        CreateWindow(made =>
        {
            if (made is null || !made)
            {
                // No widget, no banner: what waits is dropped rather than shown later out of turn.
                Log.Error("NotificationManager: the banner widget could not be made; " + Waiting.Count + " banner(s) dropped");
                Waiting.Clear();
                isQueueRuning = false;
                return;
            }
            window = made;
            ContinueToNextNotification();
        });
    }

    /// <summary>Shows the next banner; an empty message is skipped; an empty queue stops.</summary>
    public static void ContinueToNextNotification()
    {
        while (Waiting.Count > 0)
        {
            var next = Waiting.Dequeue();
            if (string.IsNullOrEmpty(next.message)) continue;
            window!.Initialize(next);
            return;
        }
        StopQueue();
    }

    private static void StopQueue()
    {
        window?.Release();
        window = null;
        isQueueRuning = false;
    }
}
