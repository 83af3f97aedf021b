using System.Numerics;
using Raylib_cs;
using EMesh = Quenvale.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quenvale.Desktop.Render3D;

/// <summary>
/// GPU copies of engine meshes, uploaded once per mesh and again when its version changes. The engine
/// winds triangles clockwise seen from outside (left-handed); OpenGL's front faces turn the other way, so
/// each triangle is flipped on upload, and corners alike in everything the GPU reads are shared. Smoothed normals
/// travel in the tangent attribute, the second-colour accent as a grey vertex colour.
/// </summary>
public sealed class MeshUploads : IDisposable
{
    private sealed class Entry
    {
        public RMesh Mesh;
        public int Version;
    }

    private readonly Dictionary<int, Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>The GPU mesh, or null for a mesh too large for 16-bit indices (logged once).</summary>
    public RMesh? Get(EMesh mesh)
    {
        if (_entries.TryGetValue(mesh.InstanceId, out var e))
        {
            if (e.Version == mesh.Version) return e.Mesh.VaoId == 0 ? null : e.Mesh;
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
            _entries.Remove(mesh.InstanceId);
        }
        var (remap, unique) = Weld(mesh);
        if (unique.Length > ushort.MaxValue)
        {
            Quenvale.Engine.Log.Error($"Mesh '{mesh.name}' has {unique.Length} vertices, more than the GPU path takes; not drawn");
            _entries[mesh.InstanceId] = new Entry { Mesh = default, Version = mesh.Version };
            return null;
        }
        var uploaded = Upload(mesh, remap, unique);
        _entries[mesh.InstanceId] = new Entry { Mesh = uploaded, Version = mesh.Version };
        return uploaded;
    }

    /// <summary>Whether the current version of the mesh has its GPU copy (or is known to be too large for one).</summary>
    public bool Has(EMesh mesh) => _entries.TryGetValue(mesh.InstanceId, out var e) && e.Version == mesh.Version;

    /// <summary>Releases the GPU copy of a mesh that is not drawn again.</summary>
    public void Forget(EMesh mesh)
    {
        if (!_entries.Remove(mesh.InstanceId, out var e)) return;
        if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
    }

    private static unsafe RMesh Upload(EMesh src, int[] remap, GpuVertex[] unique)
    {
        var m = new RMesh(unique.Length, src.triangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocTangents();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<float>();
        var nn = m.NormalsAs<float>();
        var uv = m.TexCoordsAs<float>();
        var tg = m.TangentsAs<float>();
        var col = m.ColorsAs<byte>();
        for (var i = 0; i < unique.Length; i++)
        {
            var k = unique[i];
            v[i * 3] = k.Position.X; v[i * 3 + 1] = k.Position.Y; v[i * 3 + 2] = k.Position.Z;
            nn[i * 3] = k.Normal.X; nn[i * 3 + 1] = k.Normal.Y; nn[i * 3 + 2] = k.Normal.Z;
            uv[i * 2] = k.Uv.X; uv[i * 2 + 1] = k.Uv.Y;
            tg[i * 4] = k.Smooth.X; tg[i * 4 + 1] = k.Smooth.Y; tg[i * 4 + 2] = k.Smooth.Z; tg[i * 4 + 3] = 1f;
            col[i * 4] = k.Grey; col[i * 4 + 1] = k.Grey; col[i * 4 + 2] = k.Grey; col[i * 4 + 3] = 255;
        }
        var idx = m.IndicesAs<ushort>();
        for (var t = 0; t < src.triangleCount; t++)
        {
            idx[t * 3] = (ushort)remap[src.indices[t * 3]];
            idx[t * 3 + 1] = (ushort)remap[src.indices[t * 3 + 2]];
            idx[t * 3 + 2] = (ushort)remap[src.indices[t * 3 + 1]];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Everything the GPU reads of one vertex.</summary>
    internal readonly record struct GpuVertex(Vector3 Position, Vector3 Normal, Vector2 Uv, Vector3 Smooth, byte Grey);

    /// <summary>
    /// The mesh's vertices as the GPU reads them, each distinct one once, and where every engine vertex went.
    /// The shape builders give each triangle its own corners, so a smooth sphere holds every corner up to four
    /// times; shared, the software rasteriser shades each once. Identical inputs draw identical pixels.
    /// </summary>
    internal static (int[] Remap, GpuVertex[] Unique) Weld(EMesh src)
    {
        var n = src.vertexCount;
        var smooth = src.smoothNormals;
        var accents = src.accents;
        var remap = new int[n];
        var unique = new List<GpuVertex>(n);
        var seen = new Dictionary<GpuVertex, int>(n);
        for (var i = 0; i < n; i++)
        {
            var q = src.normals[i];
            // Grey marks the second colour: the lighting shader reads it, and the flat fallback (which
            // multiplies vertex colours in) merely shades those parts a little darker.
            var grey = accents is not null && accents[i] >= 0.5f ? (byte)180 : (byte)255;
            var key = new GpuVertex(src.positions[i], q, src.uvs[i], smooth is null ? q : smooth[i], grey);
            if (!seen.TryGetValue(key, out var at))
            {
                at = unique.Count;
                seen.Add(key, at);
                unique.Add(key);
            }
            remap[i] = at;
        }
        return (remap, unique.ToArray());
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
