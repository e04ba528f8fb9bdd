/*
 * Holds a scene object's place in the tree and turns its local values into world ones. Only the
 * local position, rotation and scale are stored; setters for world position and rotation convert
 * through the parent and write the local value. The world matrix is cached and rebuilt on the next
 * read after a change here or in an ancestor. Re-parenting keeps three things in step: the sibling
 * lists, the cached matrices and the host, which holds the list of parentless nodes.
 */
using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// The placement of a scene object: local position, rotation and scale relative to its parent, and the
/// children in sibling order. Axes: +X right, +Y up, +Z forward. Matrices use row vectors
/// (point * matrix), as System.Numerics does.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new(2);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Set while _world is out of date. A rebuild reads the parent's matrix first, so a node whose
    /// flag is clear has up-to-date ancestors too.
    /// </summary>
    private bool _worldDirty = true;

    public SceneObject SceneObject { get; }
    public Node? Parent { get; private set; }

    internal Node(SceneObject owner) => SceneObject = owner;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Node> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised on each write because CreateFromQuaternion expects unit length; repeated
        // Rotate calls would otherwise let rounding drift into the matrix.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathEx.FromEulerDegrees(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, then move. With scale 2
    /// and position (5,0,0), the local point (1,0,0) becomes (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Object-to-world matrix.</summary>
    public Matrix4x4 ObjectToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Recurses upward until it meets a node with a valid cache or the root.
                _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.ObjectToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToObject
    {
        get
        {
            // Inverted again on each read, unlike the cached ObjectToWorld. An inverse exists only
            // while no scale in the chain is zero.
            Matrix4x4.Invert(ObjectToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = ObjectToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        // Under a parent at (10,0,0) with scale 2, setting world (14,0,0) stores local (2,0,0).
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToObject);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Undoes the parent's turn: for a parent at 90 degrees about Y, a world turn of 120 about
        // Y is stored as 30.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEulerDegrees(Rotation);
        set => Rotation = MathEx.FromEulerDegrees(value);
    }

    /// <summary>Scale as seen from the world (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>World direction of the local +Z axis; setting it turns the node to face that direction.</summary>
    public Vector3 Forward
    {
        get => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, ObjectToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToObject);
    /// <summary>
    /// Uses rotation alone, so position and scale have no effect and the vector keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 worldPoint) => Forward = worldPoint - Position;

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.FromEulerDegrees(eulerDegrees);
        // Hamilton products: the right-hand factor applies first.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this node under a new parent (null: the scene root). With <paramref name="keepWorld"/> the
    /// world placement stays as it is; otherwise the local values stay and the world placement follows the parent.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting a node to itself is refused too. It runs
        // before any change, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot be parented to its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            // Read before relinking, since these getters go through the old parent.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var host = SceneObject.Host;
        if (Parent != null) Parent._children.Remove(this);
        else host.RemoveRoot(this);

        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else host.AddRoot(this);

        if (keepWorld)
        {
            // Dividing by the new parent's scale keeps the world scale: 6 under a parent of 2 is
            // stored as 3. A zero parent axis stores 0 instead of dividing by zero.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? 0 : scale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : scale.Z / parentScale.Z);
            Rotation = rot;
            Position = pos;
        }
        // With keepWorld false no setter has run, so this alone drops the matrices built on the
        // old parent, here and in the descendants.
        MarkDirty();
        // New ancestors can change whether the subtree is active, so the host is told once links
        // and placement are final.
        host.RefreshSubtree(SceneObject);
    }

    /// <summary>
    /// The live list, not a copy, so edits through it change the real order.
    /// </summary>
    private List<Node> Siblings => Parent?._children ?? SceneObject.Host.RootNodes;

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            // Clamped after the removal, so the value is the final index. In A, B, C, moving A to
            // 1 gives B, A, C, and int.MaxValue clamps to 2, the end.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Node? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            // The first match at each level is final: if two children are named "A" and only the
            // second holds "B", "A/B" gives null.
            foreach (var c in node._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>
    /// Also true for the node itself, as the walk starts there.
    /// </summary>
    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Unlike SetParent, this adds the node to no other list; its own children stay linked beneath
    /// it.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else SceneObject.Host.RemoveRoot(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        // Only a childless node may stop early; one with children passes the mark on even when
        // already dirty.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }
}
