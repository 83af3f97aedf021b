using Quenvale.Engine;

namespace Quenvale.Engine.Tests;

public sealed class DispatcherTests
{
    public DispatcherTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Worker_posts_run_next_frame_in_order_and_may_post_again()
    {
        var order = new List<int>();
        var worker = new Thread(() =>
        {
            GameLoop.Post(() => order.Add(1));
            GameLoop.Post(() =>
            {
                order.Add(2);
                GameLoop.Post(() => order.Add(3)); // re-entrant post runs in the same drain
            });
        });
        worker.Start();
        worker.Join();
        Assert.Empty(order);
        GameLoop.RunFrames(1);
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }
}
