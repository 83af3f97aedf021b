using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

public sealed class ThreadHandOffTests : FoundationFixture
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void MainThreadAction_OnMainThread_RunsBeforeReturning()
    {
        var ran = false;
        GameUtils.MainThreadAction(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void MainThreadAction_FromWorker_RunsNextFrameInPostingOrder()
    {
        var order = new List<int>();
        var worker = new Thread(() =>
        {
            GameUtils.MainThreadAction(() => order.Add(1));
            GameUtils.MainThreadAction(() => order.Add(2));
        });
        worker.Start();
        worker.Join();

        Assert.Empty(order);
        GameLoop.RunFrames(1);
        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void MainThreadAction_ThrowingActionLogsOnceAndLaterActionsStillRun()
    {
        SetLogging(false); // the failure line is written whatever the switch says
        var ranAfter = false;
        var worker = new Thread(() =>
        {
            GameUtils.MainThreadAction(() => throw new InvalidOperationException("boom"));
            GameUtils.MainThreadAction(() => ranAfter = true);
        });
        worker.Start();
        worker.Join();
        GameLoop.RunFrames(1);

        // Only this hand-off's line counts: a worker of an earlier test may still log into the shared sink.
        var error = Assert.Single(LogSink.Errors, e => e.StartsWith(GameUtils.MainThreadErrorHead, StringComparison.Ordinal));
        Assert.StartsWith("MainThreadError => Message: boom \n StackTrace: ", error);
        Assert.True(ranAfter);
    }

    [Fact]
    public void MainThreadAction_WorkerPostingDuringDrainIsNotBlockedByRunningAction()
    {
        // A queued action waits for a worker that itself posts: a lock held over the drain would deadlock here.
        var posted = new ManualResetEventSlim();
        var ranSecond = false;
        var worker = new Thread(() =>
        {
            GameUtils.MainThreadAction(() =>
            {
                var inner = new Thread(() =>
                {
                    GameUtils.MainThreadAction(() => ranSecond = true);
                    posted.Set();
                });
                inner.Start();
                Assert.True(posted.Wait(Patience));
            });
        });
        worker.Start();
        worker.Join();
        GameLoop.RunFrames(1);
        Assert.True(ranSecond);
    }

    [Fact]
    public void BackgroundThreadAction_FromMainThreadRunsOnNewThreadAndFinishes()
    {
        var mainId = Environment.CurrentManagedThreadId;
        var workerId = 0;
        var task = GameUtils.BackgroundThreadAction(() => workerId = Environment.CurrentManagedThreadId);

        Assert.NotNull(task);
        Assert.True(task.Wait(Patience));
        Assert.Equal(TaskState.Finished, task.State);
        Assert.NotEqual(mainId, workerId);
    }

    [Fact]
    public void BackgroundThreadAction_ThrowingActionLogsOnceAndStillEndsFinished()
    {
        SetLogging(false);
        var task = GameUtils.BackgroundThreadAction(() => throw new InvalidOperationException("worker boom"));
        Assert.NotNull(task);
        Assert.True(task.Wait(Patience));

        Assert.Equal(TaskState.Finished, task.State);
        var error = Assert.Single(LogSink.Errors, e => e.StartsWith(GameUtils.BackgroundThreadErrorHead, StringComparison.Ordinal));
        Assert.StartsWith("BackgroundThreadError => Message: worker boom \n StackTrace: ", error);
    }

    [Fact]
    public void BackgroundThreadAction_OnWorkerRunsInlineAndReturnsNoHandle()
    {
        BackgroundTask? handle = new BackgroundTask();
        var ranInline = false;
        var worker = new Thread(() =>
        {
            handle = GameUtils.BackgroundThreadAction(() => ranInline = true);
            // Finished by the time the call returns, on this same thread.
            Assert.True(ranInline);
        });
        worker.Start();
        worker.Join();
        Assert.Null(handle);
        Assert.True(ranInline);
        Assert.True(BackgroundTask.WaitAll(Patience, handle));
    }

    [Fact]
    public void NullAction_IsCaughtAndLoggedLikeAnyFailure()
    {
        GameUtils.MainThreadAction(null!);
        var task = GameUtils.BackgroundThreadAction(null!);
        Assert.True(task!.Wait(Patience));

        // Only these two hand-offs' lines count: a worker of an earlier test may still log into the shared sink.
        Assert.Single(LogSink.Errors, e => e.StartsWith(GameUtils.MainThreadErrorHead, StringComparison.Ordinal));
        Assert.Single(LogSink.Errors, e => e.StartsWith(GameUtils.BackgroundThreadErrorHead, StringComparison.Ordinal));
    }

    [Fact]
    public void Logger_WritesNormalLinesOnlyWhenSwitchedOn_AndErrorsAlways()
    {
        SetLogging(false);
        L.E("abc");
        L.E("tag", "abc");
        Assert.Empty(LogSink.Lines);
        L.E("tag", "broken", true);
        L.E("broken too", true);
        Assert.Equal(new[] { " : tag : broken", " : broken too" }, LogSink.Errors.Select(e => e[e.IndexOf(" : ", StringComparison.Ordinal)..]));
        LogSink.Clear();

        SetLogging(true);
        L.E("abc");
        L.E(null, null, true);
        var lines = LogSink.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogLevel.Info, lines[0].Level);
        Assert.Matches(@"^.+ : abc$", lines[0].Message);
        var expectedDate = WallClock.UtcNow.ToLocalTime().ToString("G", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(expectedDate + " : abc", lines[0].Message);
        Assert.Equal(LogLevel.Error, lines[1].Level);
        Assert.Equal(expectedDate + " :  : ", lines[1].Message);
    }
}
