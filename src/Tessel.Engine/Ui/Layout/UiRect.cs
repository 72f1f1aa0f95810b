using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle by anchors, a pivot, an anchored position
/// and a size delta.
/// </summary>
/// <remarks>
/// The anchors are fractions (0 to 1) of the parent rectangle; the anchored position is the offset of the pivot from the
/// anchor point; the size is the anchors' span of the parent plus the size delta. The scene object's transform
/// stays the truth for placement: the local x and y are the anchor point plus the anchored position, so moving the
/// transform moves the anchored position, and a resized parent moves its children with their anchors.
/// A rectangle with no <see cref="UiRect"/> on its parent lays out against an empty parent rectangle at the origin.
/// </remarks>
public sealed class UiRect : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100);
    Vector2 _anchorRef;
    Transform? _refParent;
    bool _placed;

    /// <summary>The lower-left anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }

    /// <summary>The upper-right anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }

    /// <summary>The point the rectangle is placed and rotated about, as fractions of its own size.</summary>
    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }

    /// <summary>The size beyond the anchors' span: the plain size when both anchors are the same point.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorRef;
        }
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            Sync();
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(_anchorRef + value, p.Z);
        }
    }

    /// <summary>The current size in the element's own units.</summary>
    public Vector2 Size
    {
        get
        {
            // Each size follows from the parent's: worked out from the top rectangle down, without recursion.
            var chain = new List<UiRect>();
            for (var r = this; r != null; r = r.Transform.Parent?.SceneObject.GetComponent<UiRect>()) chain.Add(r);
            var size = Vector2.Zero;
            for (int i = chain.Count - 1; i >= 0; i--) size = size * (chain[i]._anchorMax - chain[i]._anchorMin) + chain[i]._sizeDelta;
            return size;
        }
    }

    /// <summary>The rectangle in the element's local space: the pivot sits at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>Sets the size, changing the size delta for the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        if (!MathUtil.IsFinite(size)) return;
        SizeDelta = size - ParentRectangle().Size * (_anchorMax - _anchorMin);
    }

    /// <summary>Sets both anchors to one point of the parent (a fixed-size element).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (!MathUtil.IsFinite(min) || !MathUtil.IsFinite(max)) return;
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    /// <summary>Stretches the element over its whole parent with no margins.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        Changed();
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four world corners as a new array (see <see cref="GetWorldCorners(Span{Vector3})"/>).</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>True when a point in the element's local space lies inside its rectangle.</summary>
    public bool ContainsLocalPoint(Vector2 local) => MathUtil.IsFinite(local) && Rect.Contains(local);

    /// <summary>True when a screen point (pixels, origin bottom-left) lies over the element, seen through its canvas.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        TryScreenPointToLocal(screenPoint, out var local) && ContainsLocalPoint(local);

    /// <summary>Turns a screen point into the element's local plane through its canvas; false when it cannot.</summary>
    public bool TryScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!MathUtil.IsFinite(screenPoint)) return false;
        var canvas = SceneObject.GetComponentInParent<UiCanvas>();
        var ray = canvas != null ? canvas.RootCanvas.ScreenRay(screenPoint) : UiRay.Overlay(screenPoint);
        if (ray is not UiRay r) return false;
        Sync();
        return r.TryHitLocal(Transform, out local, out _);
    }

    /// <summary>Turns a screen point into a world point on the element's plane through its canvas; false when it cannot.</summary>
    public bool TryScreenPointToWorld(Vector2 screenPoint, out Vector3 world)
    {
        world = default;
        if (!TryScreenPointToLocal(screenPoint, out var local)) return false;
        world = Transform.TransformPoint(new Vector3(local, 0));
        return true;
    }

    protected internal override void OnCreate() => Sync();

    void Change(ref Vector2 field, Vector2 value)
    {
        if (!MathUtil.IsFinite(value) || field == value) return;
        Sync();
        field = value;
        Changed();
    }

    void Changed()
    {
        Sync();
        SyncChildren(Transform);
    }

    // Below the first child without a rectangle nothing follows, as before.
    static void SyncChildren(Transform t)
    {
        foreach (var _ in HierarchyWalk.PreOrder(t, d => d == t || SyncOne(d))) { }
    }

    static bool SyncOne(Transform t)
    {
        var r = t.SceneObject.GetComponent<UiRect>();
        if (r == null) return false;
        r.Sync();
        return true;
    }

    /// <summary>Keeps the anchored position when the anchor point moved (a resized parent, new anchors or pivot).</summary>
    internal void Sync()
    {
        if (IsDestroyed) return;
        var parent = Transform.Parent;
        var reference = AnchorReference();
        if (_placed && parent == _refParent)
        {
            if (reference != _anchorRef)
            {
                var p = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(new Vector2(p.X, p.Y) + reference - _anchorRef, p.Z);
            }
        }
        // After a move to another parent the transform kept its place; the anchored position follows from it.
        _anchorRef = reference;
        _refParent = parent;
        _placed = true;
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRectangle();
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Position + pr.Size * anchor;
    }

    Rect ParentRectangle()
    {
        var parent = Transform.Parent;
        var pr = parent?.SceneObject.GetComponent<UiRect>();
        return pr != null ? pr.Rect : default;
    }
}
