/*
 * Checks that a radial group places its active children on a circle and moves them when its values
 * change. The group's fields are set directly and a frame is run, after which the children's
 * anchored positions are compared with points computed by cosine and sine.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

/// <summary>The radial layout group: shown children on an arc, placed again when a tweened value changes.</summary>
public sealed class RadialLayoutTests
{
    public RadialLayoutTests() => FreshScene();

    [Fact]
    public void Shown_children_stand_on_the_arc_and_follow_its_values_in_the_next_layout_pass()
    {
        var canvas = MakeCanvas();
        var group = Element(canvas.transform, "Row", 100, -50, 0, 0).AddComponent<RadialLayoutGroup>();
        var children = Enumerable.Range(0, 4).Select(i => Element(group.transform, "C" + i, 0, 0, 40, 40).rectTransform!).ToArray();
        children[1].gameObject.SetActive(false); // hidden children take no place
        group.fDistance = 100f;
        group.StartAngle = 90f;
        group.MinAngle = 0f;
        // The 90 degrees between the limits are shared by three children, a step of 30, so the
        // last stands at 30 and not at 0. Counting the hidden child would make the step 22.5.
        group.MaxAngle = -90f; // three shown: 90, 60, 30 degrees
        GameLoop.RunFrames(1);
        var expected = new[] { 90f, 60f, 30f }.Select(a => new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * 100f).ToArray();
        var shown = new[] { children[0], children[2], children[3] };
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal(expected[k].X, shown[k].anchoredPosition.X, 0.01f);
            Assert.Equal(expected[k].Y, shown[k].anchoredPosition.Y, 0.01f);
        }
        // No rebuild is requested here; the next frame must pick up the new distance by itself and
        // draw the children together at the centre.
        group.fDistance = 0f;
        GameLoop.RunFrames(1);
        Assert.All(shown, c => Assert.Equal(Vector2.Zero, c.anchoredPosition));
    }
}
