using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// A triangle mesh in an object's local space: positions, normals, uvs and triangle indices, plus two
/// optional channels: <see cref="smoothNormals"/> (normals averaged over coincident positions, which the
/// outline pushes vertices along) and <see cref="accents"/> (per-vertex weight of a material's second
/// colour). Triangles are wound so that (b − a) × (c − a) points out of the surface, which is clockwise
/// seen from outside with +z forward. Meshes are shared between objects; the host uploads one copy per
/// <see cref="InstanceId"/> and <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();
    private Vector3[]? _smoothNormals;
    private float[]? _accents;

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>Bumped on every change, so the host uploads the mesh again.</summary>
    public int Version { get; private set; }

    public int vertexCount => _positions.Length;
    public int triangleCount => _indices.Length / 3;

    public IReadOnlyList<Vector3> positions => _positions;
    public IReadOnlyList<Vector3> normals => _normals;
    public IReadOnlyList<Vector2> uvs => _uvs;
    public IReadOnlyList<int> indices => _indices;
    /// <summary>Normals averaged over coincident positions, or null until computed.</summary>
    public IReadOnlyList<Vector3>? smoothNormals => _smoothNormals;
    /// <summary>Weight of the second colour per vertex (0 main, 1 second), or null for one colour.</summary>
    public IReadOnlyList<float>? accents => _accents;

    /// <summary>Local bounds of the positions (zero size at the origin when empty).</summary>
    public MeshBounds bounds { get; private set; }

    /// <summary>
    /// Sets the geometry at once. Normals and uvs must match the positions in count; indices come in
    /// threes and stay inside the positions. Clears the smoothed normals (they belong to the old shape).
    /// </summary>
    public void SetGeometry(Vector3[] positions, Vector3[] normals, Vector2[]? uvs, int[] indices, float[]? accents = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per position is needed.", nameof(normals));
        uvs ??= new Vector2[positions.Length];
        if (uvs.Length != positions.Length) throw new ArgumentException("One uv per position is needed.", nameof(uvs));
        if (accents is not null && accents.Length != positions.Length) throw new ArgumentException("One accent per position is needed.", nameof(accents));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} positions.", nameof(indices));
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _indices = indices;
        _accents = accents;
        _smoothNormals = null;
        bounds = MeshBounds.Of(positions);
        Version++;
    }

    /// <summary>Stores smoothed normals (one per position), e.g. from <see cref="MeshUtil.ComputeSmoothNormals"/>.</summary>
    public void SetSmoothNormals(Vector3[]? smooth)
    {
        if (smooth is not null && smooth.Length != _positions.Length)
            throw new ArgumentException("One smoothed normal per position is needed.", nameof(smooth));
        _smoothNormals = smooth;
        Version++;
    }

    /// <summary>Computes and stores the smoothed normals from this mesh's own data.</summary>
    public void RecalculateSmoothNormals() => SetSmoothNormals(MeshUtil.ComputeSmoothNormals(_positions, _normals));

    /// <summary>Copies of the positions and normals, for work off the main thread.</summary>
    public (Vector3[] Positions, Vector3[] Normals) CopyPositionsAndNormals() =>
        ((Vector3[])_positions.Clone(), (Vector3[])_normals.Clone());

    public override string ToString() => $"Mesh({name}, {vertexCount} vertices, {triangleCount} triangles)";
}
