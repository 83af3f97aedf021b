using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>
/// Smoothed normals for the outline: vertices at exactly the same position share the average of their normals.
/// Each distinct mesh is done once per run, on a worker thread, and the result is stored on the main thread.
/// </summary>
public static class SmoothNormals
{
    /// <summary>The smoothed copy of <paramref name="normals"/>; vertices alone at their position keep theirs.</summary>
    public static Vector3[] Compute(Vector3[] vertices, Vector3[] normals)
    {
        var result = (Vector3[])normals.Clone();
        var groups = new Dictionary<Vector3, List<int>>();
        for (var i = 0; i < vertices.Length; i++)
        {
            if (!groups.TryGetValue(vertices[i], out var list)) groups[vertices[i]] = list = new List<int>(2);
            list.Add(i);
        }
        foreach (var list in groups.Values)
        {
            if (list.Count <= 1) continue;
            var sum = Vector3.Zero;
            foreach (var i in list) sum += normals[i];
            var len = sum.Length();
            var n = len > 0.00001f ? sum / len : Vector3.Zero;
            foreach (var i in list) result[i] = n;
        }
        return result;
    }

    /// <summary>
    /// Main thread: collects the meshes not yet smoothed, hands their data to a worker and stores each result in
    /// the mesh's smoothed-normal channel back on the main thread. A failure is logged and skips the rest of that batch.
    /// </summary>
    public static void LoadSmoothNormals(IEnumerable<SimpleOutline> outlines, Action? onDone = null)
    {
        var batch = new List<(Mesh Mesh, Vector3[] V, Vector3[] N)>();
        foreach (var outline in outlines)
        {
            if (outline is null || !outline) continue;
            foreach (var mesh in outline.meshes)
                if (SimpleOutline.alreadyUsedMeshes.Add(mesh))
                    batch.Add((mesh, mesh.positions.ToArray(), mesh.normals.ToArray()));
        }
        if (batch.Count == 0)
        {
            onDone?.Invoke();
            return;
        }
        GameUtils.BackgroundThreadAction(() =>
        {
            var results = new List<(Mesh, Vector3[])>();
            try
            {
                foreach (var (mesh, v, n) in batch) results.Add((mesh, Compute(v, n)));
            }
            catch (Exception e)
            {
                Log.Error("SimpleOutline:LoadSmoothNormals => " + e.Message);
            }
            GameUtils.MainThreadAction(() =>
            {
                foreach (var (mesh, smoothed) in results) mesh.SetSmoothNormals(smoothed);
                onDone?.Invoke();
            });
        });
    }
}
