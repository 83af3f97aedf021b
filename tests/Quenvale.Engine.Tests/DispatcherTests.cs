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

public sealed class InputTests
{
    public InputTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Quick_click_gives_began_then_ended_and_moves_in_one_frame_add_up()
    {
        Input.FeedPointerDown(new System.Numerics.Vector2(10, 10));
        Input.FeedPointerUp(new System.Numerics.Vector2(10, 10));
        GameLoop.RunFrames(1);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        GameLoop.RunFrames(1);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        GameLoop.RunFrames(1);
        Assert.Equal(0, Input.touchCount);

        Input.FeedPointerDown(new System.Numerics.Vector2(0, 0));
        GameLoop.RunFrames(1);
        Input.FeedPointerMove(new System.Numerics.Vector2(5, 0));
        Input.FeedPointerMove(new System.Numerics.Vector2(12, 3));
        GameLoop.RunFrames(1);
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        Assert.Equal(new System.Numerics.Vector2(12, 3), t.deltaPosition);
    }
}
