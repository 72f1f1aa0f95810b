using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A 2D outline that follows its object's transform (position, rotation and scale) for the 2D queries and trigger
/// notices. The outline lies in the object's x-y plane and is seen from the camera looking along +z.
/// </summary>
public abstract class Collider2D : Component, ISlotted
{
    readonly Shape2D _shape = new();
    int _shapeVersion = -1, _paramVersion, _builtParam = -1;
    Vector2 _offset;
    internal int _slot = -1;
    ref int ISlotted.Slot => ref _slot;
    internal Physics2DWorld? _world;

    /// <summary>Where the outline sits relative to the object's origin, in the object's own space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Changed(); } }

    /// <summary>A trigger takes part in queries and reports overlaps but is not solid for contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The layer of the owning object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world z of the outline, the depth the queries filter and sort by.</summary>
    public float Depth => Shape.Depth;

    /// <summary>The axis-aligned bounds of the outline in world space; empty for a degenerate collider.</summary>
    public Rect Bounds { get { var s = Shape; return s.Valid ? Rect.MinMax(s.Min.X, s.Min.Y, s.Max.X, s.Max.Y) : default; } }

    /// <summary>True when the point (world x, y) lies inside the outline.</summary>
    public bool OverlapPoint(Vector2 point) => MathUtil.IsFinite(point) && Shape.ContainsPoint(point);

    /// <summary>True when the two outlines overlap.</summary>
    public bool Overlaps(Collider2D other) => other != null && Shape.Overlaps(other.Shape);

    /// <summary>Tells the collider that a size or point changed, so the outline is built again.</summary>
    protected void Changed() => _paramVersion++;

    /// <summary>The outline in world space, rebuilt when the transform or a setting changed.</summary>
    internal Shape2D Shape
    {
        get
        {
            int v = Transform.Version;
            if (v != _shapeVersion || _paramVersion != _builtParam)
            {
                Build(_shape, Transform.LocalToWorld);
                _shapeVersion = v;
                _builtParam = _paramVersion;
            }
            return _shape;
        }
    }

    /// <summary>Builds the world outline from the object's matrix.</summary>
    internal abstract void Build(Shape2D shape, Matrix4x4 localToWorld);

    internal static Vector2 ToWorld(Vector2 local, in Matrix4x4 m, out float z)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        z = w.Z;
        return new Vector2(w.X, w.Y);
    }

    protected internal override void OnEnable() => (_world = SceneObject.Engine.GetSystem<Physics2DWorld>()).Add(this);

    protected internal override void OnDisable() => _world?.Remove(this);
}
