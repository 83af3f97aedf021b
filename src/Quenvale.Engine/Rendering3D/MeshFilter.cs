namespace Quenvale.Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws (shared, not copied).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="sharedMesh"/>: meshes are shared, change them knowingly.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}
