using Quenvale.Engine;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// Thread hand-off: moves an action onto the main thread or a worker thread, guarded so that an exception in the
/// action is logged and never escapes. Other parts of the game add device facts and the local-database gateway.
/// </summary>
public static partial class GameUtils
{
    public const string MainThreadErrorHead = "MainThreadError => Message: ";
    public const string BackgroundThreadErrorHead = "BackgroundThreadError => Message: ";

    /// <summary>True on the engine's main thread.</summary>
    public static bool IsMainThread => ReferenceEquals(Thread.CurrentThread, App.mainThread);

    /// <summary>
    /// On the main thread: runs the action now and returns after it. Elsewhere: queues it for the next frame's
    /// drain and returns at once. Actions from one thread run in the order posted.
    /// </summary>
    public static void MainThreadAction(Action action)
    {
        if (IsMainThread)
        {
            Guard(action, MainThreadErrorHead);
            return;
        }
        GameLoop.Post(() => Guard(action, MainThreadErrorHead));
    }

    /// <summary>
    /// On the main thread: starts one new thread for the action and returns its handle at once. Elsewhere: runs the
    /// action now on the calling thread and returns null.
    /// </summary>
    public static BackgroundTask? BackgroundThreadAction(Action action)
    {
        if (!IsMainThread)
        {
            Guard(action, BackgroundThreadErrorHead);
            return null;
        }

        var task = new BackgroundTask();
        var thread = new Thread(() =>
        {
            Guard(action, BackgroundThreadErrorHead);
            task.SetState(TaskState.Finished);
        })
        {
            IsBackground = true,
            Name = "Quenvale worker",
        };
        // Running from the moment the thread is started, so a caller polling IsRunning never sees a gap.
        task.SetState(TaskState.Running);
        try
        {
            thread.Start();
        }
        catch (Exception e)
        {
            task.SetState(TaskState.Faulted);
            LogFailure(BackgroundThreadErrorHead, e);
        }
        return task;
    }

    private static void Guard(Action action, string head)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogFailure(head, e);
        }
    }

    // Always written, whatever the logging switch says.
    private static void LogFailure(string head, Exception e) =>
        Log.Error(head + e.Message + " \n StackTrace: " + e.StackTrace);
}
