/*
 * Sets up a clean scene, places elements at plain coordinates and plays pointer gestures for the
 * UI tests. FreshScene comes first, since it resets the loop, the screen and the static text
 * measurer that the rest relies on. Gestures feed input and then run a frame, so their effects are
 * visible when the call returns.
 */
using System.Numerics;
using Quenvale.Engine.UI;

namespace Quenvale.Engine.Tests.UI;

/// <summary>Small builders for UI tests: a 1080x1920 screen (scale 1) and elements placed by their bottom-left corner.</summary>
internal static class UiTestKit
{
    public static void FreshScene(int width = 1080, int height = 1920)
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(width, height);
        TextMeasure.Current = new ApproximateTextMeasurer();
    }

    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0) => Canvas.Create(name, sortingOrder);

    public static GameObject Element(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        // With anchors and pivot all at zero, x and y are measured from the parent's bottom-left
        // corner and w and h are the true size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    public static Image MakeImage(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = Element(parent, name, x, y, w, h).AddComponent<Image>();
        return img;
    }

    public static Button MakeButton(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = MakeImage(parent, name, x, y, w, h);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>A tap: down this frame, up the next, with a frame for each.</summary>
    public static void Tap(Vector2 screenPos)
    {
        Input.FeedPointerDown(screenPos);
        GameLoop.RunFrames(1);
        Input.FeedPointerUp(screenPos);
        GameLoop.RunFrames(1);
    }

    public static void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.FeedPointerDown(from);
        GameLoop.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 for each step but the last.
            // With 2 steps the pointer visits the midpoint, then the end.
            Input.FeedPointerMove(Vector2.Lerp(from, to, i / (float)steps));
            GameLoop.RunFrames(1);
        }
        Input.FeedPointerUp(to);
        GameLoop.RunFrames(1);
    }
}
