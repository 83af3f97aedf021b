using System.Numerics;

namespace Quenvale.Engine;

/// <summary>Mesh helpers that work on plain arrays, so they can run on a worker thread over copies.</summary>
public static class MeshUtil
{
    private const float MinLength = 0.00001f;

    /// <summary>
    /// Normals for an outline: vertices at exactly the same position get the normalised sum of their
    /// normals (the zero vector when they cancel out); a vertex alone at its position keeps its normal.
    /// </summary>
    public static Vector3[] ComputeSmoothNormals(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        if (positions.Count != normals.Count) throw new ArgumentException("One normal per position is needed.", nameof(normals));
        var result = new Vector3[normals.Count];
        for (var i = 0; i < result.Length; i++) result[i] = normals[i];

        var groups = new Dictionary<Vector3, List<int>>();
        for (var i = 0; i < positions.Count; i++)
        {
            if (!groups.TryGetValue(positions[i], out var list)) groups[positions[i]] = list = new List<int>(2);
            list.Add(i);
        }
        foreach (var list in groups.Values)
        {
            if (list.Count < 2) continue;
            var sum = Vector3.Zero;
            foreach (var i in list) sum += normals[i];
            var len = sum.Length();
            var n = len > MinLength ? sum / len : Vector3.Zero;
            foreach (var i in list) result[i] = n;
        }
        return result;
    }
}
