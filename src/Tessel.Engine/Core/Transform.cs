using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and its place among its siblings.
/// </summary>
/// <remarks>
/// Matrices follow System.Numerics: row vectors, so a point goes to the world as <c>Vector3.Transform(p, LocalToWorld)</c>.
/// </remarks>
public sealed class Transform : Component, ISlotted
{
    readonly SiblingList<Transform> _children = new();
    int _siblingSlot = -1; // place in the parent's child list
    ref int ISlotted.Slot => ref _siblingSlot;
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _dirty = true;
    int _version;

    protected override bool CanDisable => false;

    /// <summary>Bumped on every change of this transform or one of its parents; renderers and colliders cache against it.</summary>
    public int Version { get { if (_dirty) Recompute(); return _version; } }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The top-most ancestor (this transform when it has no parent).</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>The direct children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>How many direct children there are.</summary>
    public int ChildCount => _children.Count;
    /// <summary>The direct child at a sibling index.</summary>
    public Transform GetChild(int index) => _children[index];
    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    /// <summary>The place among the siblings (or among the scene's roots for a root).</summary>
    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);
        set
        {
            if (_parent != null) _parent._children.Move(this, value);
            else SceneObject.Scene.MoveRoot(SceneObject, value);
            SceneObject.Engine.OnParentChanged(this); // drawing order listens to sibling moves too
        }
    }

    /// <summary>Moves this transform to the front of its siblings (drawn first, under the others).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;
    /// <summary>Moves this transform to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a relative path such as "A/B/C"; null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Moves under a new parent (null for the scene root), keeping the world placement by default.</summary>
    public void SetParent([NotDestroyed] Transform? parent, bool keepWorldPlacement = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot re-parent destroyed object '{Name}'.");
        if (parent == _parent) return;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed object '{parent.Name}'.");
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            if (parent.SceneObject.Engine != SceneObject.Engine) throw new InvalidOperationException("Cannot parent across engines.");
        }
        Vector3 worldPos = Position; Quaternion worldRot = Rotation; Vector3 worldScale = LossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else SceneObject.Scene.AddRoot(SceneObject);

        if (keepWorldPlacement)
        {
            var invParent = parent == null ? Quaternion.Identity : Quaternion.Inverse(parent.Rotation);
            _localRotation = Quaternion.Normalize(invParent * worldRot);
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.RefreshActiveInHierarchy();
        SceneObject.Engine.OnParentChanged(this);
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void DetachForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else SceneObject.Scene.RemoveRoot(SceneObject);
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => _localPosition; set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } } }
    /// <summary>Rotation relative to the parent; set values are normalised.</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; MarkDirty(); } } }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { var r = _localRotation; for (var p = _parent; p != null; p = p._parent) r = p._localRotation * r; return r; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>The world scale, approximate when a parent is both rotated and unevenly scaled.</summary>
    public Vector3 LossyScale
    {
        get { var s = _localScale; for (var p = _parent; p != null; p = p._parent) s *= p._localScale; return s; }
    }

    /// <summary>The object's x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The matrix from this object's space to world space.</summary>
    public Matrix4x4 LocalToWorld { get { if (_dirty) Recompute(); return _localToWorld; } }

    /// <summary>The matrix from world space to this object's space.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Turns a point of this object's space into world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    /// <summary>Turns a world point into this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>Turns a direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>Turns a world direction into this object's space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Turns a vector to world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    /// <summary>Turns a world vector into this object's space (rotation and scale, no translation).</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    // A clean transform has clean parents, so a dirty one's subtree below it is dirty already.
    void MarkDirty()
    {
        if (_dirty) return;
        foreach (var _ in HierarchyWalk.PreOrder(this, t => { if (t._dirty) return false; t._dirty = true; return true; })) { }
    }

    // The dirty ancestors are recomputed from the top down, without recursion through the parents.
    void Recompute()
    {
        var chain = new List<Transform>();
        for (var t = this; t != null && t._dirty; t = t._parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var t = chain[i];
            var local = Matrix4x4.CreateScale(t._localScale) * Matrix4x4.CreateFromQuaternion(t._localRotation) * Matrix4x4.CreateTranslation(t._localPosition);
            t._localToWorld = t._parent == null ? local : local * t._parent._localToWorld;
            t._dirty = false;
            t._version++;
        }
    }
}
