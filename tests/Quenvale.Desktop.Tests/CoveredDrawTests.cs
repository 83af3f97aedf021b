using Quenvale.Desktop.Render3D;

namespace Quenvale.Desktop.Tests;

/// <summary>When the room is drawn behind the page: once per pile, never in a frame that uploaded, again after it was shown.</summary>
public sealed class CoveredDrawTests
{
    [Theory]
    // Covered frames as (looked over and nothing missing, meshes uploaded, items in the room); '!' when drawn behind the page.
    [InlineData("r0:5 r0:5 r0:5", "! . .")]                     // the bare room once, not every frame
    [InlineData("-0:5 r3:250 r0:250 r0:250", ". . ! .")]        // the pile: not while looking over nor in its upload frame
    [InlineData("r0:5 r0:250 r0:250 r0:260", "! ! . !")]        // more items than last drawn: drawn again
    [InlineData("r0:250 S r0:250 r0:250", "! S ! .")]           // shown in between: the next cover draws it once more
    [InlineData("r0:0", ".")]                                   // an empty room is not drawn
    public void Drawn_behind_the_page_as_the_room_fills(string frames, string drawn)
    {
        var rule = new CoveredDraw();
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            if (f == "S")
            {
                rule.Shown();
                got.Add("S");
                continue;
            }
            var ready = f[0] == 'r';
            var parts = f[1..].Split(':');
            got.Add(rule.Due(ready, int.Parse(parts[0]), int.Parse(parts[1])) ? "!" : ".");
        }
        Assert.Equal(drawn, string.Join(' ', got));
    }
}
