using Raylib_cs;
using EMesh = Quenvale.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quenvale.Desktop.Render3D;

/// <summary>
/// GPU copies of engine meshes, uploaded once per mesh and again when its version changes. The engine
/// winds triangles clockwise seen from outside (left-handed); OpenGL's front faces turn the other way, so
/// each triangle is flipped on upload. Smoothed normals travel in the tangent attribute, the second-colour
/// accent as a grey vertex colour.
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
            if (e.Version == mesh.Version) return e.Mesh;
            Raylib.UnloadMesh(e.Mesh);
            _entries.Remove(mesh.InstanceId);
        }
        if (mesh.vertexCount > ushort.MaxValue)
        {
            Quenvale.Engine.Log.Error($"Mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than the GPU path takes; not drawn");
            _entries[mesh.InstanceId] = new Entry { Mesh = default, Version = mesh.Version };
            return null;
        }
        var uploaded = Upload(mesh);
        _entries[mesh.InstanceId] = new Entry { Mesh = uploaded, Version = mesh.Version };
        return uploaded;
    }

    private static unsafe RMesh Upload(EMesh src)
    {
        var n = src.vertexCount;
        var m = new RMesh(n, src.triangleCount);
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
        var smooth = src.smoothNormals;
        var accents = src.accents;
        for (var i = 0; i < n; i++)
        {
            var p = src.positions[i];
            var q = src.normals[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            nn[i * 3] = q.X; nn[i * 3 + 1] = q.Y; nn[i * 3 + 2] = q.Z;
            uv[i * 2] = src.uvs[i].X; uv[i * 2 + 1] = src.uvs[i].Y;
            var s = smooth is null ? q : smooth[i];
            tg[i * 4] = s.X; tg[i * 4 + 1] = s.Y; tg[i * 4 + 2] = s.Z; tg[i * 4 + 3] = 1f;
            // Grey marks the second colour: the lighting shader reads it, and the flat fallback (which
            // multiplies vertex colours in) merely shades those parts a little darker.
            var g = accents is not null && accents[i] >= 0.5f ? (byte)180 : (byte)255;
            col[i * 4] = g; col[i * 4 + 1] = g; col[i * 4 + 2] = g; col[i * 4 + 3] = 255;
        }
        var idx = m.IndicesAs<ushort>();
        for (var t = 0; t < src.triangleCount; t++)
        {
            idx[t * 3] = (ushort)src.indices[t * 3];
            idx[t * 3 + 1] = (ushort)src.indices[t * 3 + 2];
            idx[t * 3 + 2] = (ushort)src.indices[t * 3 + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
