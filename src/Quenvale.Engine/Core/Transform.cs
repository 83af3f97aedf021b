/*
 * Links game objects into a tree and derives world poses from local ones. A transform without a
 * parent is a scene root, and its place is kept by GameLoop.World instead of a parent's child
 * list, so the methods that move or order it branch on _parent. World values are computed on each
 * read by walking up the parents; nothing is cached, and setting a world value stores only the
 * matching local one.
 */
using System.Numerics;

namespace Quenvale.Engine;

/// <summary>Place in the hierarchy and 3D pose (local position, rotation, scale) of a game object.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public IReadOnlyList<Transform> children => _children;
    /// <summary>
    /// Climbs recursively to the topmost ancestor; a parentless transform returns itself.
    /// </summary>
    public Transform root => _parent is null ? this : _parent.root;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameLoop.World.RootIndex(gameObject);

    /// <summary>
    /// The index counts positions after this object has been taken out: moving A to 1 in A, B, C
    /// gives B, A, C.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameLoop.World.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // Clamping to the shortened list lets SetAsLastSibling pass int.MaxValue to mean the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        GameLoop.World.MarkOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object under a new parent (null: to the scene root), keeping its local values.</summary>
    public void SetParent(Transform? newParent)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Walks up from the new parent before anything is changed. Meeting this transform there
        // would close a loop, and the upward walks such as root would not end.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // Read before the move, because activity in the hierarchy can differ under the new parent;
        // the comparison at the end then sends enable or disable calls only if it did.
        var wasActive = gameObject.activeInHierarchy;
        if (_parent is null) GameLoop.World.RemoveRoot(gameObject);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (newParent is null) GameLoop.World.AddRoot(gameObject);
        else newParent._children.Add(this);
        GameLoop.World.MarkOrderChanged();
        OnParentChanged();
        if (wasActive != gameObject.activeInHierarchy) GameLoop.World.PropagateActive(gameObject, gameObject.activeInHierarchy);
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Looks at direct children only, comparing names exactly; the first match in sibling order
    /// wins, and null means none.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>World matrix of the 3D pose.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // then rotation, then translation, then the parent's matrix.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return _parent is null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => _parent is null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent is null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // System.Numerics: p * q turns by q first, then by p.
        get => _parent is null ? localRotation : _parent.rotation * localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>
    /// Multiplies the scales axis by axis up the chain; rotations play no part.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? localScale : localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => QuaternionUtil.ToEuler(localRotation);
        set => localRotation = QuaternionUtil.FromEuler(value);
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>
    /// Unlinks without OnParentChanged or activity calls, unlike SetParent; World.DestroyNow calls
    /// this after the children and components are done.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) GameLoop.World.RemoveRoot(gameObject);
        else _parent._children.Remove(this);
        _parent = null;
    }
}
