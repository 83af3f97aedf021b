using Quenvale.Desktop.Render3D;

namespace Quenvale.Desktop.Tests;

/// <summary>When the room is drawn behind the page: once per new pile, never in a frame that uploaded, not for a popup over a level in play.</summary>
public sealed class CoveredDrawTests
{
    [Theory]
    // Covered frames as (looked over and nothing missing, meshes uploaded, items in the room), S and the items of a frame
    // in view; '!' when drawn behind the page.
    [InlineData("r0:5 r0:5 r0:5", "! . .")]                     // the bare room once, not every frame
    [InlineData("-0:5 r3:250 r0:250 r0:250", ". . ! .")]        // the pile: not while looking over nor in its upload frame
    [InlineData("r0:5 r0:250 r0:250 r0:260", "! ! . !")]        // more items than last drawn: drawn again
    [InlineData("S250 r0:250 r0:240", "S . .")]                 // a popup over the level in view: nothing more to draw
    [InlineData("r0:250 S20 r0:20 r0:250", "! S . !")]          // the next level's pile, bigger than what was last in view
    [InlineData("r0:0", ".")]                                   // an empty room is not drawn
    public void Drawn_behind_the_page_as_the_room_fills(string frames, string drawn)
    {
        var rule = new CoveredDraw();
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            if (f[0] == 'S')
            {
                rule.Shown(int.Parse(f[1..]));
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
