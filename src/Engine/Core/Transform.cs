using System.Numerics;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// world placement derived from them. Scale applies before rotation, rotation before translation; a
/// negative scale component mirrors. World rotation is the parent's world rotation times the local one
/// (scale plays no part in it), world position comes from the full world matrix.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    // The world rotation is worked out when asked for, not with every matrix: the physics world refreshes the
    // matrices of a whole board at once and never reads the rotations. Set whenever _dirty is (never cleared
    // before it), so a clean rotation always sits on a clean matrix.
    private bool _rotationDirty = true;
    private bool _keepsChildOrder = true;

    // This transform's place in its parent's list while the parent does not keep its children's order.
    private int _slot = -1;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    /// <summary>
    /// Its object's own active flag, kept here too by <see cref="SceneObject.SetActive"/>: the walks over a parent's
    /// children (switching a tree on or off, searches for components) pass an inactive child by without reading its
    /// object (a board's tiles each hold a switched-off visual on the shelf).
    /// </summary>
    internal bool ObjectActiveSelf { get; set; } = true;

    public Transform? Parent { get; private set; }

    /// <summary>Counts every change of placement in this subtree; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Counts every object set under this one or under any of its descendants, and every component added in this
    /// subtree: while it stays the same, a walk of the subtree finds nothing it did not find before, except what
    /// was switched on since.
    /// </summary>
    public int Arrivals { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// True (the default) when the children's order matters. A store of many interchangeable children (a
    /// pool's released instances) sets it false: a child then leaves in constant time, the last child taking
    /// its place, however long the list.
    /// </summary>
    public bool KeepsChildOrder
    {
        get => _keepsChildOrder;
        set
        {
            _keepsChildOrder = value;
            for (var i = 0; i < _children.Count; i++)
            {
                _children[i]._slot = value ? -1 : i;
            }
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Makes room for <paramref name="count"/> children beyond those there now, so that objects joining
    /// later (a character landing on a cell, entering a pattern) do not grow the list in the middle of play.
    /// The list keeps its capacity when children leave.
    /// </summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + count);

    /// <summary>The direct children in order (do not hold on to it across frames that change them).</summary>
    public ListView<Transform> Children => new(_children);

    /// <summary>A direct child by exact name, or a path of names separated by '/'; null when absent.</summary>
    public Transform? Find(string name)
    {
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var head = slash < 0 ? name : name[..slash];
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == head)
            {
                return slash < 0 ? child : child.Find(name[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>Whether this is <paramref name="ancestor"/> or lies anywhere below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex() => Parent is null ? SceneObject.Runtime.RootIndexOf(SceneObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        if (!Parent._keepsChildOrder)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            if (_rotationDirty)
            {
                _worldRotation = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                _rotationDirty = false;
            }

            return _worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The product of the scales up the chain (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Scale, then rotation, then translation, written out: each rotation row stretched by its axis' scale.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = _localRotation.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.X *= s.X;
            m.Y *= s.Y;
            m.Z *= s.Z;
            m.Translation = _localPosition;
            return m;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene's roots). With
    /// <paramref name="keepWorldPlacement"/> the world matrix stays as it was, as far as position, rotation
    /// and scale can express it under the new parent; without it the local values stay and the world
    /// placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");
        }

        if (parent is not null && parent.SceneObject.Runtime != SceneObject.Runtime)
        {
            throw new InvalidOperationException("Objects of two runtimes cannot be parented.");
        }

        parent?.CountArrival();

        // The world placement is read only when it is to be kept: a tree moved with its local values (a pattern put
        // away or laid again) is not refreshed up its chain first.
        var world = keepWorldPlacement ? LocalToWorldMatrix : default;
        var worldRotation = keepWorldPlacement ? Rotation : Quaternion.Identity;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null)
        {
            SceneObject.Runtime.RemoveRoot(SceneObject);
        }
        else
        {
            Parent.RemoveChild(this);
        }

        Parent = parent;
        if (parent is null)
        {
            SceneObject.Runtime.AddRoot(SceneObject);
        }
        else
        {
            _slot = parent._keepsChildOrder ? -1 : parent._children.Count;
            parent._children.Add(this);
        }

        if (keepWorldPlacement)
        {
            KeepWorld(world, worldRotation);
        }

        MarkDirty();
        SceneObject.OnHierarchyActiveMayHaveChanged(wasActive);
    }

    private void KeepWorld(Matrix4x4 world, Quaternion worldRotation)
    {
        if (Parent is null)
        {
            ApplyDecomposed(world, worldRotation);
            return;
        }

        var parentWorld = Parent.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(parentWorld, out var parentInverse))
        {
            _localPosition = Vector3.Zero;
            return;
        }

        ApplyDecomposed(world * parentInverse, Quaternion.Inverse(Parent.Rotation) * worldRotation);
    }

    private void ApplyDecomposed(Matrix4x4 local, Quaternion fallbackRotation)
    {
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localPosition = translation;
            _localRotation = Quaternion.Normalize(rotation);
            _localScale = scale;
        }
        else
        {
            // A sheared or degenerate matrix: keep the position exactly and the rotation as the chain of
            // rotations gives it.
            _localPosition = local.Translation;
            _localRotation = Quaternion.Normalize(fallbackRotation);
        }
    }

    internal void DetachChild(Transform child) => RemoveChild(child);

    private void RemoveChild(Transform child)
    {
        if (!_keepsChildOrder && (uint)child._slot < (uint)_children.Count && _children[child._slot] == child)
        {
            var last = _children[^1];
            _children[child._slot] = last;
            last._slot = child._slot;
            _children.RemoveAt(_children.Count - 1);
        }
        else
        {
            RemoveFromEnd(_children, child);
        }

        child._slot = -1;
    }

    /// <summary>
    /// Removes <paramref name="item"/>, searching from the end: what leaves a long list (a pool's instances,
    /// the scene's roots) is most often what joined it last, so that costs the same at any length.
    /// </summary>
    internal static void RemoveFromEnd<T>(List<T> list, T item)
        where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    // A clean transform always has clean ancestors, so a dirty one already has a dirty subtree.
    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        _rotationDirty = true;
        Version++;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    /// <summary>Counts something that joined this object (a child set under it, a component added) in its own and its ancestors' <see cref="Arrivals"/>.</summary>
    internal void CountArrival()
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            t.Arrivals++;
        }
    }

    private ref readonly Matrix4x4 RefreshedMatrix()
    {
        Refresh();
        return ref _localToWorld;
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        if (Parent is null)
        {
            _localToWorld = LocalMatrix;
        }
        else if (_localRotation.IsIdentity)
        {
            // Most of a board (tiles in a pattern, a tile's visual and its parts) is only moved and stretched in its
            // parent: the parent's rows, scaled, and its origin moved along them.
            ref readonly var p = ref Parent.RefreshedMatrix();
            var s = _localScale;
            var t = _localPosition;
            var w = p;
            w.X = p.X * s.X;
            w.Y = p.Y * s.Y;
            w.Z = p.Z * s.Z;
            w.W = (p.X * t.X) + (p.Y * t.Y) + (p.Z * t.Z) + p.W;
            _localToWorld = w;
        }
        else
        {
            _localToWorld = LocalMatrix * Parent.RefreshedMatrix();
        }

        _dirty = false;
    }
}
