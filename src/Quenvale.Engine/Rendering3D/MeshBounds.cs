using System.Numerics;

namespace Quenvale.Engine;

/// <summary>An axis-aligned box: a centre and a full size.</summary>
public readonly record struct MeshBounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size / 2f;
    public Vector3 min => center - size / 2f;
    public Vector3 max => center + size / 2f;

    /// <summary>The box around the points; empty input gives a zero box at the origin.</summary>
    public static MeshBounds Of(IEnumerable<Vector3> points)
    {
        var any = false;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            any = true;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return any ? new MeshBounds((lo + hi) / 2f, hi - lo) : default;
    }

    /// <summary>This box moved through a matrix (the box around its eight moved corners).</summary>
    public MeshBounds Transformed(Matrix4x4 m)
    {
        var lo = min;
        var hi = max;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
        return Of(corners);
    }

    /// <summary>The box holding both.</summary>
    public MeshBounds Encapsulate(MeshBounds other)
    {
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        return new MeshBounds((lo + hi) / 2f, hi - lo);
    }
}
