using Quenvale.Engine;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Quenvale.Desktop;

/// <summary>
/// Does once, on a worker before the window opens, what the first frames that draw the home or a level would
/// otherwise compile on the main thread: the host's tables over value-type keys (fonts by weight and size, text
/// layouts, sprites by id) and the 3D pass's depth sort, on samples no one else sees.
/// </summary>
public static class HostWarmUp
{
    public static void Prewarm()
    {
        CollectionWarmUp.Dictionary(static i => (i % 2 == 0, i), default(Font));
        CollectionWarmUp.Dictionary(static i => (i, i % 2 == 0), "x");
        CollectionWarmUp.Dictionary(static i => ("x", 16f, i, true, false, false), new List<TextLine>());
        CollectionWarmUp.List(new TextLine(0, 1, 1f));

        var entries = new List<(MeshDrawItem Item, Mesh Mesh, float? Depth)>();
        // One long run of depths, then one item without: the full sort and the run's end are both compiled.
        for (var i = 0; i < 24; i++) entries.Add((default, default, 24 - i));
        entries.Add((default, default, null));
        Render3D.Scene3DPass.SortRuns(entries, static e => e.Depth, new List<(float Key, int Index)>(), new List<(MeshDrawItem Item, Mesh Mesh, float? Depth)>());
    }
}
