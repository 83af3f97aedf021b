/*
 * Checks how a canvas turns the window size into a scale factor and a canvas size, and how a safe
 * area moves a page's anchors. The tests change Screen, let a frame or a forced update run, and
 * then read the canvas or the page's rect.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class CanvasScaleTests
{
    public CanvasScaleTests() => FreshScene();

    /// <summary>
    /// With match 0 the factor is width / 1080, with match 1 it is height / 1920 (2400 / 1920 =
    /// 1.25), and values between blend the two ratios.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]       // tall phone, match width
    [InlineData(1080, 2400, 1f, 1.25f)]    // tall phone, match height
    [InlineData(1536, 2048, 1f, 1.0666667f)] // tablet, match height
    [InlineData(2160, 1920, 0.5f, 1.4142135f)] // log blend: sqrt(2 * 1)
    public void Scale_factor_matches_width_height_or_a_log_blend(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // Brings canvasSize up to date without running a frame; it equals window size over factor,
        // such as 540 / 0.5 = 1080.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(w, h) / expected, canvas.canvasSize);
    }

    [Fact]
    public void The_root_rect_follows_a_window_resize_each_frame_and_the_safe_area_is_applied()
    {
        var canvas = MakeCanvas();
        var page = GameObject.CreateUI("page", canvas.transform);
        var safe = page.AddComponent<SafeArea>();
        GameLoop.RunFrames(1);
        Assert.Equal(new Vector2(1080, 1920), canvas.canvasSize);

        Screen.SetSize(1080, 2340, new Rect(0, 90, 1080, 2130)); // notch on top, bar at the bottom
        GameLoop.RunFrames(1);
        Assert.Equal(1080f, canvas.canvasSize.X, 3);
        Assert.Equal(2340f, canvas.canvasSize.Y, 3);
        var rt = page.rectTransform!;
        Assert.Equal(90f / 2340f, rt.anchorMin.Y, 5);
        // The safe area runs from 90 to 90 + 2130 = 2220, leaving 120 pixels for the notch.
        Assert.Equal(2220f / 2340f, rt.anchorMax.Y, 5);
        Assert.Equal(2130f, rt.rect.height, 2);

        safe.conformY = false;
        // The screen has not changed since the last frame, so the refresh is forced to apply the
        // new conformY.
        safe.Refresh(force: true);
        Assert.Equal(2340f, rt.rect.height, 2);
    }

    [Fact]
    public void Canvas_scaler_facade_writes_through_to_the_canvas()
    {
        var go = GameObject.CreateUI("c");
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.matchWidthOrHeight = 1;
        // Match 1 uses height alone: 1920 / 600 = 3.2.
        Assert.Equal(1920f / 600f, go.GetComponent<Canvas>()!.scaleFactor, 4);
    }
}
